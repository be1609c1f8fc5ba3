using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>
/// A body that keeps out of other bodies falls through them, but still lands on the ground and
/// still enters triggers; two bodies that both allow it stack as before.
/// </summary>
public class PhysicsBodyContactTests
{
    // A 1 m box dropped from 3 m onto a 1 m box resting on the ground: stacked, its centre ends
    // at 1.5 m; let through, it ends beside the lower one's centre, on the ground, at 0.5 m.
    [Theory]
    [InlineData(true, true, 1.5f)]
    [InlineData(false, true, 0.5f)]
    [InlineData(true, false, 0.5f)]
    [InlineData(false, false, 0.5f)]
    public void DroppedOntoARestingBody_StacksOnlyWhenBothAllowIt(bool lowerMeetsBodies, bool upperMeetsBodies, float upperRestY)
    {
        var rt = new TestRuntime();
        Node lower = null!, upper = null!;
        EntryLog log = null!;
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            lower = r.Box("lower", new Vector3(0, 0.5f, 0), Vector3.One).Node;
            lower.AddComponent<RigidBody>(b => b.CollidesWithBodies = lowerMeetsBodies);
            upper = r.Box("upper", new Vector3(0, 3f, 0), Vector3.One).Node;
            upper.AddComponent<RigidBody>(b => b.CollidesWithBodies = upperMeetsBodies);
            // A trigger around the whole fall: whatever the bodies make of each other, it sees both.
            log = r.Box("watch", new Vector3(0, 2f, 0), new Vector3(4, 4, 4), trigger: true).Node.AddComponent<EntryLog>();
        });

        for (var i = 0; i < 180; i++) rt.Step();

        Assert.InRange(lower.Position.Y, 0.45f, 0.55f);
        Assert.InRange(upper.Position.Y, upperRestY - 0.05f, upperRestY + 0.05f);
        Assert.Equal(new[] { "lower", "upper" }, log.Entries.Order().ToArray());
    }
}
