using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>A crossing obstacle keeps its body out of the space round the runner and its tray.</summary>
[Collection("Game singletons")]
public class ObsKeepClearTests
{
    private const int PlayerLayer = 6;

    // The space kept clear, from the runner's position: 1 either side, 0.5 behind, 1.5 ahead.
    private static readonly Vector2 ClearMin = new(-1f, -0.5f);
    private static readonly Vector2 ClearMax = new(1f, 1.5f);

    // A runner standing still at the origin with a body collider on the player layer, and one
    // passer-by crossing from x = 8 at z = `lineZ`.
    private static (RunnerLevel Level, ObsController Obs) Make(float lineZ, bool keepsClear, float aheadOnceStruck = 0f, bool struck = false)
    {
        var level = RunnerLevel.Create([8], runner: p => p.maxX = 20f, random: new ScriptedRandom(5), level: g => g.playerLayer = LayerMask.Of(PlayerLayer));
        var body = level.Runner.Node.CreateChild("Body");
        body.Layer = PlayerLayer;
        body.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.8f, 1.8f, 0.6f); c.Center = new Vector3(0f, 0.9f, 0f); });
        level.Rt.Step(1, 0f);
        var node = level.Rt.Runtime.CreateNode("Passer-by");
        node.Position = new Vector3(0f, 0.9f, lineZ);
        var obs = node.AddComponent<ObsController>(o =>
        {
            if (keepsClear) (o.keepClearMin, o.keepClearMax) = (ClearMin, ClearMax);
            o.keepClearAheadOnceStruck = aheadOnceStruck;
            o.collided = struck;
        });
        level.Rt.Step(1, 0f);
        return (level, obs);
    }

    // The least x the crossing reaches over a full pass (1/60 s steps), before it wraps round.
    private static float LeastX(RunnerLevel level, ObsController obs, int frames = 140)
    {
        var least = float.PositiveInfinity;
        for (var f = 0; f < frames; f++)
        {
            level.Rt.Step(1, 1f / 60f);
            least = MathF.Min(least, obs.Node.Position.X);
        }
        return least;
    }

    [Theory]
    // Beside the runner: it waits at the edge of the space.
    [InlineData(1.0f, true, false, 0f, 1f)]
    [InlineData(-0.4f, true, false, 0f, 1f)]
    // Ahead of the space, or behind it: it walks on across.
    [InlineData(3.0f, true, false, 0f, -7f)]
    [InlineData(-0.6f, true, false, 0f, -7f)]
    // Once it has struck it keeps out of the way ahead of the runner as far as it is told.
    [InlineData(2.5f, true, true, 2f, 1f)]
    [InlineData(2.5f, true, true, 0f, -7f)]
    // Without a space to keep clear it walks through the runner as the plain crossing does.
    [InlineData(1.0f, false, true, 0f, -7f)]
    public void Crossing_ByLineAndKind_WaitsBesideTheRunnerOrWalksOn(float lineZ, bool keepsClear, bool struck, float aheadOnceStruck, float leastX)
    {
        var (level, obs) = Make(lineZ, keepsClear, aheadOnceStruck, struck);
        var least = LeastX(level, obs);
        // A wait stops short of the edge by less than one step of the crossing (0.12 a frame).
        if (leastX > 0f) Assert.InRange(least, leastX, leastX + 0.12f);
        else Assert.True(least < leastX, $"the crossing stopped at x = {least}");
    }

    // The runner steps sideways onto the obstacle waiting just outside x = 1 (its probe still misses the
    // runner's body): the obstacle steps out to the nearer edge of the space.
    [Theory]
    [InlineData(1.5f, 0.5f)]
    [InlineData(0.1f, 1.1f)]
    public void Crossing_RunnerStepsOntoIt_StepsAsideToTheNearerEdge(float runnerX, float expectedX)
    {
        var (level, obs) = Make(lineZ: 1f, keepsClear: true);
        LeastX(level, obs, frames: 60);
        Assert.InRange(obs.Node.Position.X, 1f, 1.12f);
        level.Runner.Node.Position = new Vector3(runnerX, 0f, 0f);

        level.Rt.Step(1, 1f / 60f);

        Assert.Equal(expectedX, obs.Node.Position.X, 2);
        Assert.False(obs.collided);
    }
}
