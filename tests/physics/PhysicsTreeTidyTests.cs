using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Physics;

/// <summary>
/// Jitter's step tidies its tree (a leaf out and in again from the root) at every step; the world lets
/// it only when a leaf was put in, taken out or moved since the last tidy, by the tree's own step or by
/// the world. A tree nothing was done to is as tidy as it was.
/// </summary>
public class PhysicsTreeTidyTests
{
    private const float Step = 1f / 60f;

    private static (Runtime Rt, Jitter2.Collision.DynamicTree Tree) StillScene()
    {
        var rt = Runtime.Create();
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            // Awake and dynamic, so Jitter steps, but still in the air: its leaf never moves.
            var floating = r.Box("floating", new Vector3(0, 3f, 0), new Vector3(0.5f));
            floating.Node.AddComponent<RigidBody>(b => b.UseGravity = false);
        });
        return (rt, rt.Physics.JitterWorld.DynamicTree);
    }

    [Fact]
    public void NothingChanged_StepsLeaveTheTreeAlone_UntilALeafJoinsMovesOrLeaves()
    {
        var (rt, tree) = StillScene();
        rt.Step(Step);
        rt.Step(Step);
        var stepsBefore = rt.Physics.WorldSteps;

        var tidied = new List<bool>();
        for (var f = 0; f < 5; f++)
        {
            rt.Step(Step);
            tidied.Add(tree.EnableAutomaticOptimization);
        }
        Assert.Equal(stepsBefore + 5, rt.Physics.WorldSteps);
        Assert.All(tidied, t => Assert.False(t));

        // A collider joins: the next step tidies, the one after it not.
        BoxCollider post = null!;
        rt.Build(r => post = r.Box("post", new Vector3(5, 0.5f, 0), new Vector3(0.3f, 1f, 0.3f)));
        rt.Step(Step);
        Assert.True(tree.EnableAutomaticOptimization);
        rt.Step(Step);
        Assert.False(tree.EnableAutomaticOptimization);

        // Moved far (out of its leaf), and taken out: each lets one step tidy.
        post.Node.Position = new Vector3(-8, 0.5f, 4);
        rt.Step(Step);
        Assert.True(tree.EnableAutomaticOptimization);
        rt.Step(Step);
        Assert.False(tree.EnableAutomaticOptimization);
        post.Enabled = false;
        rt.Step(Step);
        Assert.True(tree.EnableAutomaticOptimization);
    }

    [Fact]
    public void Reset_TreeTidiesAgainAsAFreshWorldDoes()
    {
        var (rt, tree) = StillScene();
        rt.Step(Step);
        rt.Step(Step);
        rt.Step(Step);
        Assert.False(tree.EnableAutomaticOptimization);

        rt.Physics.Reset();

        Assert.True(rt.Physics.JitterWorld.DynamicTree.EnableAutomaticOptimization);
    }
}
