using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>
/// A collider that becomes a rigid body while it already lies on the ground, however it gets
/// there, meets the ground it lies on: the pair was found while both followed their nodes.
/// </summary>
public class PhysicsLateBodyTests
{
    public enum Order
    {
        BodyInTheBuild,
        BodyAddedAFrameLater,
        ColliderAddedAFrameLater,
        NodeActivatedAFrameLater,
    }

    // A box of 1 m resting on the ground's top from the start: lying still, its leaf never leaves
    // its enlarged box, so a pair not looked at again once it turns dynamic would let it sink.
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
