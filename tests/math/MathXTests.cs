/*
 * Checks the scalar and vector helpers of MathX that move, blend and wrap values. The moving
 * helpers are called as a game loop would call them, feeding each result back in, and must reach
 * the goal without passing it. SmoothDamp also carries its velocity between calls through a ref
 * argument, so the caller must keep one velocity for each moving value. The rest are single calls
 * on table rows that stress the ends: equal bounds, fractions outside 0 to 1, and angles many
 * turns away.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

public class MathXTests
{
    /// <summary>
    /// A step longer than the gap lands on the target, and a zero step stays put. A negative step
    /// moves away from the target: from 0 towards 10 by -1 gives -1.
    /// </summary>
    [Theory]
    // current, target, step, expected
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 10f, 10f)]
    [InlineData(0f, 10f, 25f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(10f, 0f, 11f, 0f)]
    [InlineData(5f, 5f, 1f, 5f)]
    [InlineData(-2f, -3f, 0.5f, -2.5f)]
    [InlineData(0f, 10f, 0f, 0f)]
    [InlineData(0f, 10f, -1f, -1f)]
    public void MoveTowards_Float_StepsBySizeAndLandsOnTarget(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, MathX.MoveTowards(current, target, step));
    }

    [Theory]
    [InlineData(0.1f, 10f)]
    [InlineData(0.3f, -7.7f)]
    [InlineData(1.7f, 123.456f)]
    public void MoveTowards_RepeatedSteps_NeverPassTargetAndEndExactlyOnIt(float step, float target)
    {
        float x = 0f;
        // Steps such as 0.1 are not exact in float, so their sum would miss the target; only a
        // last step that returns the target itself ends the loop early. The cap of 10,000 stops a
        // helper that never lands.
        for (int i = 0; i < 10_000 && x != target; i++)
        {
            x = MathX.MoveTowards(x, target, step);
            Assert.True(target > 0 ? x <= target : x >= target, $"passed {target}: {x}");
        }
        Assert.Equal(target, x);
    }

    /// <summary>
    /// The 3-4-5 triangle keeps the numbers plain: the gap is 5, so a step of 1 covers a fifth of
    /// it, (0.6, 0.8, 0). The row with equal points has no direction, and dividing by its zero
    /// length would give NaN, which fails the distance check.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> VectorMoveCases => new()
    {
        { Vector3.Zero, new Vector3(3, 4, 0), 1f, new Vector3(0.6f, 0.8f, 0) },
        { Vector3.Zero, new Vector3(3, 4, 0), 5f, new Vector3(3, 4, 0) },
        { Vector3.Zero, new Vector3(3, 4, 0), 50f, new Vector3(3, 4, 0) },
        { new Vector3(1, 1, 1), new Vector3(1, 1, 1), 2f, new Vector3(1, 1, 1) },
        { new Vector3(0, 0, 10), new Vector3(0, 0, 0), 2.5f, new Vector3(0, 0, 7.5f) },
        { new Vector3(0, 0, 10), new Vector3(0, 0, 0), 0f, new Vector3(0, 0, 10) },
    };

    [Theory]
    [MemberData(nameof(VectorMoveCases))]
    public void MoveTowards_Vector_MovesAlongTheLineAndLandsOnTarget(
        Vector3 current, Vector3 target, float maxDistance, Vector3 expected)
    {
        Vector3 moved = MathX.MoveTowards(current, target, maxDistance);

        Assert.True(Vector3.Distance(expected, moved) < 1e-5f, $"got {moved}, expected {expected}");
    }

    [Fact]
    public void MoveTowards_VectorWithinReach_ReturnsTargetBitForBit()
    {
        var target = new Vector3(0.1f, 0.2f, 0.3f);
        Vector3 x = new(-5.3f, 2.9f, 11.1f);
        // The gap is about 12.37, so some 34 steps of 0.37 cover it. The closing comparison has no
        // tolerance: the last step must return the target, not a sum close to it.
        for (int i = 0; i < 1000 && x != target; i++)
            x = MathX.MoveTowards(x, target, 0.37f);

        Assert.Equal(target, x);
    }

    [Theory]
    // start, goal, smooth time, max speed, seed for the frame times
    [InlineData(0f, 10f, 0.3f, float.PositiveInfinity, 1)]
    [InlineData(10f, -4f, 0.1f, float.PositiveInfinity, 2)]
    [InlineData(0f, 100f, 0.5f, 20f, 3)]
    [InlineData(-50f, 50f, 0f, float.PositiveInfinity, 4)]
    [InlineData(3f, 2.9f, 2f, 1f, 5)]
    public void SmoothDamp_VariedFrameTimes_NeverOvershootsAndReachesGoal(
        float start, float goal, float smoothTime, float maxSpeed, int seed)
    {
        var rng = new Random(seed);
        float x = start, velocity = 0f;
        // Lets one check serve both directions. Going from 10 down to -4 the sign is -1, so the
        // product below stays at or above zero just while x has not dropped under -4.
        float sign = MathF.Sign(goal - start);
        for (int frame = 0; frame < 3000; frame++)
        {
            // from a smooth 240 Hz frame up to the 1/10 s the game clamps a stall to
            float dt = 1f / 240f + rng.NextSingle() * (0.1f - 1f / 240f);
            x = MathX.SmoothDamp(x, goal, ref velocity, smoothTime, maxSpeed, dt);
            Assert.True((goal - x) * sign >= 0f, $"frame {frame}: {x} is past {goal}");
            Assert.False(float.IsNaN(x) || float.IsNaN(velocity));
        }
        // Even if each frame were the shortest, 3000 of them make 12.5 seconds. The slowest row
        // needs at least 5, covering 100 units at no more than 20 a second.
        Assert.True(MathF.Abs(goal - x) < 1e-3f, $"ended at {x}, goal {goal}");
    }

    /// <summary>
    /// In each row the incoming velocity alone would cross the gap of 1 in a single frame: 100 / 60
    /// is about 1.67, 80 / 30 about 2.67, and 20 * 0.1 is 2.
    /// </summary>
    [Theory]
    // start, goal, incoming velocity, frame time
    [InlineData(0f, 1f, 100f, 1f / 60f)]
    [InlineData(5f, 4f, -80f, 1f / 30f)]
    [InlineData(0f, 1f, 20f, 0.1f)]
    public void SmoothDamp_IncomingVelocityWouldCarryPast_StopsExactlyOnGoal(
        float start, float goal, float incoming, float dt)
    {
        float velocity = incoming;

        float x = MathX.SmoothDamp(start, goal, ref velocity, 0.3f, float.PositiveInfinity, dt);

        Assert.Equal(goal, x);
        // The velocity must be cleared along with the stop, or the next call would start by
        // carrying the value past the goal.
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void SmoothDamp_VectorIncomingVelocityWouldCarryPast_StopsExactlyOnGoal()
    {
        var goal = new Vector3(1, 2, 3);
        var velocity = new Vector3(100, 0, 0);

        // Start and goal differ only in x, by 1, and the velocity points straight at the goal, so
        // this is the scalar case on one axis.
        Vector3 x = MathX.SmoothDamp(new Vector3(0, 2, 3), goal, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);

        Assert.Equal(goal, x);
        Assert.Equal(Vector3.Zero, velocity);
    }

    [Fact]
    public void SmoothDamp_MaxSpeed_LimitsDistancePerFrame()
    {
        float x = 0f, velocity = 0f;
        for (int frame = 0; frame < 100; frame++)
        {
            float before = x;
            // The goal is far enough away for the cap to matter in all 100 frames. At 5 a second a
            // frame covers about 0.083, and the allowance raises that to 0.125.
            x = MathX.SmoothDamp(x, 1000f, ref velocity, 0.2f, 5f, 1f / 60f);
            // The cap is on the spring's pull; allow for the small lag of the velocity term.
            Assert.True(x - before <= 5f / 60f * 1.5f, $"frame {frame} moved {x - before}");
        }
    }

    [Fact]
    public void SmoothDamp_ZeroFrameTime_LeavesValueAndVelocityAlone()
    {
        float velocity = 2f;

        // A frame of no length must not be divided by when the velocity is worked out, which would
        // turn it into NaN. The velocity of 2 is kept for the next real frame.
        float x = MathX.SmoothDamp(1f, 5f, ref velocity, 0.3f, float.PositiveInfinity, 0f);

        Assert.Equal(1f, x);
        Assert.Equal(2f, velocity);
    }

    [Theory]
    [InlineData(0.3f, float.PositiveInfinity, 1)]
    [InlineData(0f, float.PositiveInfinity, 2)]
    [InlineData(0.5f, 4f, 3)]
    public void SmoothDamp_Vector_NeverOvershootsAndReachesGoal(float smoothTime, float maxSpeed, int seed)
    {
        var rng = new Random(seed);
        // The three axes have different gaps and directions, so the path is a slanted line and no
        // single component can stand for it.
        var start = new Vector3(-3, 7, 20);
        var goal = new Vector3(4, 0, -2);
        Vector3 x = start, velocity = Vector3.Zero;
        for (int frame = 0; frame < 3000; frame++)
        {
            float dt = 1f / 240f + rng.NextSingle() * (0.1f - 1f / 240f);
            x = MathX.SmoothDamp(x, goal, ref velocity, smoothTime, maxSpeed, dt);
            // Past the goal means beyond the plane through it, facing back at the start.
            Assert.True(Vector3.Dot(goal - start, x - goal) <= 1e-4f, $"frame {frame}: {x} is past {goal}");
        }
        Assert.True(Vector3.Distance(goal, x) < 1e-3f, $"ended at {x}");
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    public void Clamp01_AnyValue_LimitsToUnitRange(float value, float expected)
    {
        Assert.Equal(expected, MathX.Clamp01(value));
    }

    /// <summary>
    /// The ends may run downwards: (2.5 - 10) / (0 - 10) = 0.75. Equal ends leave no range to
    /// divide by, and the answer is then 0, even for a value of 9.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(0f, 10f, 30f, 1f)]
    [InlineData(4f, 4f, 4f, 0f)]
    [InlineData(4f, 4f, 9f, 0f)]
    public void InverseLerp_ValueBetweenEnds_GivesClampedFraction(float a, float b, float value, float expected)
    {
        Assert.Equal(expected, MathX.InverseLerp(a, b, value), 6);
    }

    [Theory]
    [InlineData(2f, 6f, 0.25f, 3f)]
    [InlineData(2f, 6f, -1f, 2f)]
    [InlineData(2f, 6f, 2f, 6f)]
    public void Lerp_Fraction_IsClampedToTheEnds(float a, float b, float t, float expected)
    {
        // A fraction of -1 gives the first end and 2 gives the second, where the unclamped form
        // would give -2 and 10.
        Assert.Equal(expected, MathX.Lerp(a, b, t), 6);
    }

    [Fact]
    public void LerpUnclamped_FractionPastOne_Extrapolates()
    {
        Assert.Equal(10f, MathX.LerpUnclamped(2f, 6f, 2f), 6);
    }

    [Fact]
    public void Deg2RadAndRad2Deg_HalfTurn_MatchPi()
    {
        Assert.Equal(MathF.PI, 180f * MathX.Deg2Rad, 6);
        // Fewer decimals than above, because floats near 180 lie about 0.000015 apart.
        Assert.Equal(180f, MathF.PI * MathX.Rad2Deg, 4);
    }

    /// <summary>
    /// The difference is wrapped to the short way round: 350 to 10 is -340, which becomes 20.
    /// Exactly half a turn comes out as +180, also when the target is a full turn further on, as
    /// with 540.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void DeltaAngle_TwoHeadings_GivesShortestSignedTurn(float current, float target, float expected)
    {
        Assert.Equal(expected, MathX.DeltaAngle(current, target), 4);
    }

    /// <summary>
    /// Negative values wrap up from the top, so -10 becomes 350, where the % operator would keep
    /// the sign. In the last row -1e-7 + 360 rounds to 360, and the result must be 0, not the
    /// length itself.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(2.5f, 1f, 0.5f)]
    [InlineData(-1e-7f, 360f, 0f)]
    public void Repeat_AnyValue_WrapsIntoLength(float value, float length, float expected)
    {
        Assert.Equal(expected, MathX.Repeat(value, length), 4);
    }
}
