using System.Reflection;
using Jitter2.Collision;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Physics;

/// <summary>The physics library's broad-phase tree draws its box margins from a generator of ours, seeded alike in every world.</summary>
public class PhysicsTreeRandomTests
{
    private static Random TreeDraws(Runtime rt)
    {
        var world = (Jitter2.World)typeof(PhysicsWorld).GetField("_world", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(rt.Physics)!;
        return (Random)typeof(DynamicTree).GetField("random", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(world.DynamicTree)!;
    }

    [Fact]
    public void NewWorlds_AfterCreationAndAfterASceneLoad_DrawTheSameSequence()
    {
        Assert.True(TreeRandom.CanSeed, "the library's tree no longer has the generator field this engine replaces");
        var first = Runtime.Create();
        var second = Runtime.Create();
        second.Physics.Reset();

        var a = TreeDraws(first);
        var b = TreeDraws(second);
        Assert.IsType<TreeRandom>(a);
        var drawsA = Enumerable.Range(0, 64).Select(_ => a.NextDouble()).ToArray();
        var drawsB = Enumerable.Range(0, 64).Select(_ => b.NextDouble()).ToArray();
        // An unseeded generator would give two different sequences here.
        Assert.Equal(drawsA, drawsB);
        Assert.All(drawsA, d => Assert.InRange(d, 0.0, 1.0 - double.Epsilon));
        Assert.True(drawsA.Distinct().Count() > 60, "the draws hardly vary");
    }
}
