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
}
