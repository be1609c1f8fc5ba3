using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>
/// When a body counts as at rest, and that a body in flight never does: a body thrown up slows to
/// nearly nothing at the top of its arc for several steps, which Jitter's sleep check (speeds alone)
/// took for stillness, so a short sleep time froze it in the air.
/// </summary>
public class PhysicsRestingTests
{
    private const float GroundTop = 0f;
    private const float Half = 0.25f;

    /// <summary>A 0.5 box over a wide ground, at <paramref name="height"/> above it, with the given sleep time.</summary>
    private static RigidBody BoxOverGround(TestRuntime rt, float height, float sleepAfter, bool gravity = true)
    {
        RigidBody body = null!;
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, GroundTop - 0.5f, 0), new Vector3(40, 1, 40));
            var box = r.Box("crate", new Vector3(0, GroundTop + Half + height, 0), new Vector3(2 * Half));
            body = box.Node.AddComponent<RigidBody>(b => { b.SleepAfter = sleepAfter; b.UseGravity = gravity; });
        });
        return body;
    }

    // Thrown straight up at these speeds (units a second), the box spends 4 or more steps under the
    // still speed at the top; it must come down to the ground all the same, and never rest on the way.
    [Theory]
    [InlineData(3f, 0.05f)]
    [InlineData(5f, 0.05f)]
    [InlineData(2f, 0.1f)]
    public void ThrownUp_ShortSleepTime_NeverRestsInTheAirAndComesDown(float speed, float sleepAfter)
    {
        var rt = new TestRuntime();
        var body = BoxOverGround(rt, 1f, sleepAfter);
        rt.Step();
        body.Velocity = new Vector3(0, speed, 0);

        var highest = float.MinValue;
        for (var f = 0; f < 120; f++)
        {
            rt.Step();
            var y = body.Node.Position.Y;
            highest = MathF.Max(highest, y);
            if (y > GroundTop + Half + 0.3f) Assert.False(body.IsResting, $"at rest in the air at frame {f}, y {y}");
        }

        // Most of the rise of a free throw, v² / 2g, above where it started.
        var rise = speed * speed / (2f * 9.81f);
        Assert.True(highest > GroundTop + Half + 1f + 0.8f * rise, $"the box should have risen by about {rise}, reached {highest}");
        // Down on the ground (a fast landing may leave it sunk a little, as much as a spilled item may sink).
        Assert.InRange(body.Node.Position.Y, GroundTop + Half - 0.05f, GroundTop + Half + 0.02f);
    }

    [Fact]
    public void Dropped_FallsThenLands_RestsOnlyOnceStillOnTheGroundForItsSleepTime()
    {
        var rt = new TestRuntime();
        var body = BoxOverGround(rt, 0.5f, 0.1f);
        var firstRest = -1;
        for (var f = 0; f < 90 && firstRest < 0; f++)
        {
            rt.Step();
            if (body.IsResting) firstRest = f;
            else continue;
            Assert.InRange(body.Node.Position.Y, GroundTop + Half - 0.02f, GroundTop + Half + 0.02f);
            Assert.True(body.Velocity.Length() < 0.32f, $"resting at {body.Velocity.Length()} units a second");
        }

        // A fall of 0.5 takes about 19 frames; six more frames still at least (0.1 s) before it rests.
        Assert.InRange(firstRest, 24, 60);
    }

    [Fact]
    public void StillInTheAirWithoutGravity_TouchesNothing_IsNotResting()
    {
        var rt = new TestRuntime();
        var body = BoxOverGround(rt, 2f, 0.05f, gravity: false);

        rt.Step(30);

        Assert.False(body.IsResting);
        Assert.InRange(body.Node.Position.Y, GroundTop + Half + 1.99f, GroundTop + Half + 2.01f);
    }

    [Fact]
    public void NotInTheWorld_IsNotResting()
    {
        var rt = new TestRuntime();
        var body = BoxOverGround(rt, 0f, 0.05f);
        rt.Step(30);
        Assert.True(body.IsResting);

        body.Node.GetComponent<BoxCollider>()!.Enabled = false;

        Assert.False(body.IsResting);
    }
}
