/*
 * Checks that a pickup's yaw grows by the level's foodRotSpeed, in degrees per second, times the
 * frame time, and that it does so while the stage is Playing. The spin tests build a small level
 * through RunnerLevel.Create, step its runtime by hand and read the angles back. The last test
 * needs no level: it compares the quaternion maths directly.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class CFoodControllerTests
{
    [Fact]
    public void Spin_StageLeavesPlayingAndReturns_TurnsOnlyWhilePlaying()
    {
        Node pickup = null!;
        var level = RunnerLevel.Create(level: g => g.foodRotSpeed = 90f, more: r =>
        {
            pickup = r.CreateNode("Pickup");
            pickup.AddComponent<CFoodController>();
        });

        level.Rt.Step(1, 0.25f);
        Assert.Equal(22.5f, pickup.EulerAngles.Y, 1e-3f);

        level.Gm.gameStage = GameStage.Final;
        // These three frames would add 67.5 degrees if the stage were ignored.
        level.Rt.Step(3, 0.25f);
        Assert.Equal(22.5f, pickup.EulerAngles.Y, 1e-3f);

        level.Gm.gameStage = GameStage.Playing;
        level.Rt.Step(1, 0.25f);
        // Turning resumes from the held 22.5, so the time spent in Final is not caught up.
        Assert.Equal(45f, pickup.EulerAngles.Y, 1e-3f);
        Assert.Equal(0f, pickup.EulerAngles.X, 1e-3f);
    }

    // The runner stands at the origin (speed 0); the pickup's look is what turns.
    [Theory]
    [InlineData(10f, 22.5f)]
    [InlineData(CFoodController.SpinAheadDistance - 0.5f, 22.5f)]
    [InlineData(CFoodController.SpinAheadDistance + 0.5f, 0f)]
    [InlineData(-5f, 22.5f)]
    public void Spin_PickupAhead_LookTurnsUnlessPastTheSpinDistance(float aheadZ, float lookYaw)
    {
        Node pickup = null!, look = null!;
        var level = RunnerLevel.Create(level: g => g.foodRotSpeed = 90f, more: r =>
        {
            pickup = r.CreateNode("Pickup");
            pickup.Position = new Vector3(0f, 0.75f, aheadZ);
            look = pickup.CreateChild("Look");
            pickup.AddComponent<CFoodController>(c => c.look = look);
        });

        level.Rt.Step(1, 0.25f);

        // With a look node set, the look takes the yaw and the pickup's own node stays at 0. The
        // -5 case shows that the distance limit applies ahead of the runner, not behind it.
        Assert.Equal(lookYaw, look.EulerAngles.Y, 1e-3f);
        Assert.Equal(0f, pickup.EulerAngles.Y, 1e-3f);
    }

    // The pickups' own yaw turn must be the very quaternion Node.Rotate makes, or spun pickups
    // would drift from the recorded levels.
    [Theory]
    [InlineData(0f)]
    [InlineData(1e-8f)]
    [InlineData(-1e-8f)]
    [InlineData(1.5f)]
    [InlineData(-1.5f)]
    [InlineData(3.7123f)]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(179.99f)]
    [InlineData(-179.99f)]
    [InlineData(180f)]
    [InlineData(-200f)]
    [InlineData(725f)]
    public void YawTurn_AnyAngle_IsBitForBitTheTurnRotateMakes(float degrees)
    {
        var expected = Euler.ToQuaternion(new Vector3(0f, degrees, 0f));
        var turn = CFoodController.YawTurn(degrees);

        Assert.Equal(Bits(expected), Bits(turn));
    }

    /// <summary>
    /// Exact bit patterns also tell 0 from -0, which float equality would accept as the same.
    /// </summary>
    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
