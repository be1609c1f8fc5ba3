using System.Numerics;
using Jitter2.Collision;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Physics;

/// <summary>
/// A body thrown (switched on as dynamic with a speed, as a spill throws its items) enters the tree
/// once, with room for the first part of its arc: the step that first moves it must not put it in
/// again, and the room must hold it along the arc, bend and tumble included.
/// </summary>
public class PhysicsFlightRoomTests
{
    private const float Step = 1f / 60f;

    // Throws at these speeds (units a second) with these spins (radians a second).
    [Theory]
    [InlineData(0f, 4f, 0f, 0f)]      // straight up: its top comes within the room's time
    [InlineData(2f, 3f, -1f, 0f)]     // up and out
    [InlineData(-3f, 1f, 2f, 6f)]     // low and fast, tumbling
    [InlineData(0f, -2f, 0f, 0f)]     // down
    public void Thrown_FirstSteps_LeafHoldsTheArcWithoutGoingIntoTheTreeAgain(float vx, float vy, float vz, float spin)
    {
        var rt = Runtime.Create();
        BoxCollider box = null!;
        RigidBody body = null!;
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            box = r.Box("item", new Vector3(0, 3f, 0), new Vector3(0.6f, 0.3f, 0.5f));
            box.Enabled = false;
            body = box.Node.AddComponent<RigidBody>();
        });
        rt.Step(Step);
        var world = rt.Physics.JitterWorld;
        var tree = world.DynamicTree;

        box.Enabled = true;
        body.Velocity = new Vector3(vx, vy, vz);
        if (spin != 0f) box.Body!.AngularVelocity = new Jitter2.LinearMath.JVector(spin, 0, spin * 0.5f);
        var drawn = TreeRandom.CountOf(tree);
        IDynamicTreeProxy shape = box.Shape!;

        // 0.2 s of flight: the room given for it.
        for (var f = 0; f < 11; f++)
        {
            rt.Step(Step);
            var leaf = tree.Nodes[shape.NodePtr].ExpandedBox;
            var now = shape.WorldBoundingBox;
            Assert.True(leaf.Contains(now), $"frame {f}: the body's box {now.Min}..{now.Max} is out of its leaf");
        }

        Assert.Equal(drawn, TreeRandom.CountOf(tree));
    }
}
