/*
 * Checks the conversion between Euler angles in degrees, held as (pitch, yaw, roll) in X, Y and Z,
 * and quaternions. ToQuaternion is tested first, against known axis turns and System.Numerics
 * rotations, because the later tests use it to build inputs and to rebuild results. FromQuaternion
 * is then checked by round trip: angle by angle where the triple is unique, and by rotation where
 * several triples mean the same turn. Angles are compared around the circle, since -30 comes back
 * as 330.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

public class EulerTests
{
    private const float AngleTolerance = 0.01f;

    // Angles are the same when they differ by a whole number of turns.
    private static float AngleGap(float a, float b) => MathF.Abs(MathX.DeltaAngle(a, b));

    // q and −q are one rotation, so compare by the turn between them.
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.02f) =>
        Assert.True(QuaternionX.Angle(expected, actual) < toleranceDegrees,
            $"rotations differ by {QuaternionX.Angle(expected, actual)}°: {expected} vs {actual}");

    /// <summary>
    /// The range is half open, so 360 itself fails. NaN fails too, as every comparison with it is
    /// false.
    /// </summary>
    private static void AssertWithinOneTurn(Vector3 e) =>
        Assert.True(e.X is >= 0f and < 360f && e.Y is >= 0f and < 360f && e.Z is >= 0f and < 360f,
            $"{e} is not within [0, 360)");

    public static TheoryData<Vector3, Vector3, Vector3> AxisCases => new()
    {
        // degrees, local axis, where it ends up
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { new Vector3(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // roll first, then pitch, then yaw: +x rolls to +y, pitch tips +y to +z, yaw takes +z to +x
        { new Vector3(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void ToQuaternion_KnownAngles_TurnAxesAsTheGameExpects(Vector3 degrees, Vector3 axis, Vector3 expected)
    {
        // Compared by distance, because the sine and cosine of a quarter turn are not exact in
        // float and leave tiny remainders on the other axes.
        Vector3 turned = Vector3.Transform(axis, Euler.ToQuaternion(degrees));

        Assert.True(Vector3.Distance(expected, turned) < 1e-5f, $"{axis} went to {turned}, expected {expected}");
    }

    [Fact]
    public void ToQuaternion_Yaw90_MatchesAxisAngleAboutUp()
    {
        AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
            Euler.ToQuaternion(new Vector3(0, 90, 0)));
    }

    [Fact]
    public void ToQuaternion_ComposedAngles_EqualYawTimesPitchTimesRoll()
    {
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30 * MathX.Deg2Rad);
        Quaternion pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 40 * MathX.Deg2Rad);
        Quaternion roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * MathX.Deg2Rad);

        // In a quaternion product the right-hand factor turns the vector first, so this is roll,
        // then pitch, then yaw. Swapping the factors would give another rotation. Note the
        // argument order: pitch 40 comes before yaw 30.
        AssertSameRotation(yaw * pitch * roll, Euler.ToQuaternion(new Vector3(40, 30, 50)));
    }

    public static TheoryData<float, float, float> InRangeTriples
    {
        get
        {
            var data = new TheoryData<float, float, float>();
            // Pitch stays short of 90 degrees either way, where each rotation has just one triple,
            // so the angles themselves can be compared. The lists multiply to 8 * 8 * 5 = 320
            // cases.
            float[] pitches = [-89f, -60f, -30f, -1f, 0f, 1f, 45f, 89f];
            float[] yaws = [0f, 15f, 90f, 179f, 180f, 270f, 359f, -45f];
            float[] rolls = [0f, 10f, 90f, 200f, -120f];
            foreach (float p in pitches)
                foreach (float y in yaws)
                    foreach (float r in rolls)
                        data.Add(p, y, r);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(InRangeTriples))]
    public void FromQuaternion_PitchWithinQuarterTurn_ReturnsTheSameAngles(float pitch, float yaw, float roll)
    {
        Vector3 back = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(pitch, yaw, roll)));

        Assert.True(AngleGap(pitch, back.X) < AngleTolerance, $"pitch {pitch} came back as {back.X}");
        Assert.True(AngleGap(yaw, back.Y) < AngleTolerance, $"yaw {yaw} came back as {back.Y}");
        Assert.True(AngleGap(roll, back.Z) < AngleTolerance, $"roll {roll} came back as {back.Z}");
    }

    [Theory]
    // beyond a quarter turn of pitch, and exactly at gimbal lock
    [InlineData(120f, 30f, 40f)]
    [InlineData(-135f, 200f, 10f)]
    [InlineData(180f, 0f, 0f)]
    [InlineData(270f, 45f, 45f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 60f)]
    [InlineData(-90f, 30f, 60f)]
    [InlineData(-90f, 0f, -170f)]
    [InlineData(89.9999f, 10f, 20f)]
    [InlineData(720f, -720f, 1080f)]
    public void FromQuaternion_AnyAngles_RebuildsTheSameRotation(float pitch, float yaw, float roll)
    {
        Quaternion q = Euler.ToQuaternion(new Vector3(pitch, yaw, roll));

        Vector3 back = Euler.FromQuaternion(q);

        // Only the rotation is compared, since the angles may rightly differ: 120, 30, 40 is the
        // same turn as 60, 210, 220.
        AssertSameRotation(q, Euler.ToQuaternion(back));
    }

    [Theory]
    [InlineData(90f, 30f, 60f)]
    [InlineData(-90f, 30f, 60f)]
    public void FromQuaternion_GimbalLock_PutsRollToZeroAndPitchToQuarterTurn(float pitch, float yaw, float roll)
    {
        // At a quarter turn of pitch, yaw and roll turn about the same line and only their
        // combination is fixed. Roll is given up and yaw takes it all: pitch 90 with yaw 30 and
        // roll 60 equals yaw 330 with roll 0, while pitch -90 gives yaw 90.
        Vector3 back = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(pitch, yaw, roll)));

        Assert.Equal(0f, back.Z);
        Assert.True(AngleGap(pitch, back.X) < AngleTolerance, $"pitch came back as {back.X}");
    }

    [Fact]
    public void FromQuaternion_UnnormalisedInput_ReadsAsItsUnitRotation()
    {
        Quaternion q = Euler.ToQuaternion(new Vector3(20, 40, 60));

        // Three times as long but the same direction, so the same rotation. The angles can be
        // compared directly because all three already lie in range and pitch is under 90.
        Vector3 back = Euler.FromQuaternion(q * 3f);

        Assert.True(Vector3.Distance(new Vector3(20, 40, 60), back) < AngleTolerance, $"got {back}");
    }

    /// <summary>
    /// The last row guards a rounding trap: -1e-6 + 360 rounds to exactly 360 in float, which lies
    /// outside the range, so it must become 0.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-720f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-1e-6f, 0f)]
    public void Normalize360_AnyAngle_WrapsIntoOneTurn(float input, float expected)
    {
        // The same angle goes into all three components, so each axis is checked for wrapping.
        Vector3 n = Euler.Normalize360(new Vector3(input, input, input));

        Assert.Equal(new Vector3(expected), n, new Vector3Comparer(1e-3f));
        AssertWithinOneTurn(n);
    }

    [Fact]
    public void FromQuaternion_ManyRotations_EveryAngleWithinOneTurn()
    {
        // A fixed seed repeats the same 2000 rotations on each run, so a failure can be
        // reproduced.
        var rng = new Random(12345);
        for (int i = 0; i < 2000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(
                rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));

            Vector3 e = Euler.FromQuaternion(q);

            AssertWithinOneTurn(e);
            // Being in range proves little alone, as zeros would pass; the angles must also
            // rebuild the rotation.
            AssertSameRotation(q, Euler.ToQuaternion(e));
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal, and equal values must share a hash, so a
        /// constant is the only simple choice that keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
