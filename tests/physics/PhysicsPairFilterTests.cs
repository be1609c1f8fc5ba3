using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>
/// Pairs of colliders that both follow their nodes are turned away before any contact is made; a
/// collider that becomes a rigid body, however it gets there, must still meet what it lies on.
/// </summary>
public class PhysicsPairFilterTests
{
    public enum Order
    {
        BodyInTheBuild,
        BodyAddedAFrameLater,
        ColliderAddedAFrameLater,
        NodeActivatedAFrameLater,
    }

    // A box of 1 m resting on the ground's top from the start: lying still, its leaf never leaves
    // its enlarged box, so a pair turned away for good while it followed its node would let it sink.
    [Theory]
    [InlineData(Order.BodyInTheBuild)]
    [InlineData(Order.BodyAddedAFrameLater)]
    [InlineData(Order.ColliderAddedAFrameLater)]
    [InlineData(Order.NodeActivatedAFrameLater)]
    public void RestingOnTheGround_BecomesDynamic_StaysOnTop(Order order)
    {
        var rt = new TestRuntime();
        Node crate = null!;
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            crate = r.CreateNode("crate");
            crate.Position = new Vector3(0, 0.5f, 0);
            if (order != Order.ColliderAddedAFrameLater) crate.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
            if (order != Order.BodyAddedAFrameLater) crate.AddComponent<RigidBody>();
            if (order == Order.NodeActivatedAFrameLater) crate.SetActive(false);
        });
        rt.Step();
        if (order == Order.BodyAddedAFrameLater) crate.AddComponent<RigidBody>();
        if (order == Order.ColliderAddedAFrameLater) crate.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        if (order == Order.NodeActivatedAFrameLater) crate.SetActive(true);

        var lowest = float.MaxValue;
        for (var i = 0; i < 90; i++)
        {
            rt.Step();
            lowest = MathF.Min(lowest, crate.Position.Y);
        }

        Assert.InRange(lowest, 0.45f, 0.55f);
        Assert.InRange(crate.Position.Y, 0.47f, 0.53f);
    }
}
