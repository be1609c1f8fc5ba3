using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Tests.Level;

/// <summary>The street's pickups spin their look, not the node that carries their trigger.</summary>
[Collection("Game singletons")]
public class PickupSpinTests
{
    [Fact]
    public void StreetPickups_WhilePlaying_LookTurnsAndTheTriggersNodeStaysPut()
    {
        var rt = StreetRuntime.Load(new SeededRandom(7), null);
        rt.Step(1f / 60f);
        var pickups = rt.Registry.Of<CFoodController>();
        Assert.NotEmpty(pickups);
        var first = pickups[0];
        // The template's look was remapped to the clone's own child.
        Assert.NotNull(first.look);
        Assert.Same(first.Node, first.look.Parent);
        Assert.NotNull(first.Node.GetComponent<SphereCollider>());

        var lookBefore = first.look.LocalRotation;
        var rootBefore = first.Node.Rotation;
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);

        Assert.Equal(GameStage.Playing, GameManager.instance!.gameStage);
        Assert.NotEqual(lookBefore, first.look.LocalRotation);
        Assert.Equal(rootBefore, first.Node.Rotation);
    }
}
