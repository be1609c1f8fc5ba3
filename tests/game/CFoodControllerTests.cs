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
        level.Rt.Step(3, 0.25f);
        Assert.Equal(22.5f, pickup.EulerAngles.Y, 1e-3f);

        level.Gm.gameStage = GameStage.Playing;
        level.Rt.Step(1, 0.25f);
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

        Assert.Equal(lookYaw, look.EulerAngles.Y, 1e-3f);
        Assert.Equal(0f, pickup.EulerAngles.Y, 1e-3f);
    }
}
