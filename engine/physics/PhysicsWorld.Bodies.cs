using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TrayRunner.Engine;

// Rigid bodies: which collider a RigidBody drives, and turning that collider dynamic and back.
public sealed partial class PhysicsWorld
{
    /// <summary>A rigid body joined the scene: it drives the first collider on its node that has none.</summary>
    internal void Link(RigidBody rb)
    {
        var comps = rb.Node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider { IsDestroyed: false, Rigid: null } c || c.World != this) continue;
            rb.Collider = c;
            c.Rigid = rb;
            // Sized now, once, for the contacts it may make (a parked body as well as one in the world).
            if (c.Body is { } body) JitterStorage.PrepareDynamic(body);
            if (!c.InWorld) return;
            // The tree kept this collider's pairs with the game-moved ones out of its table; put its
            // leaf in again so that they are looked for now that it may be pushed. Pairs with other
            // bodies that this one keeps out of may stay in the table until Jitter prunes them (its
            // boxes apart, or both asleep); its narrow phase asks our filter first and skips them.
            c.MeetsBodies = rb.CollidesWithBodies;
            _world.DynamicTree.Update(c.Shape!);
            TreeEdited();
            MakeDynamic(c, rb);
            return;
        }
    }

    /// <summary>A rigid body left: its collider goes back to following its node, at rest where it is.</summary>
    internal void Unlink(RigidBody rb)
    {
        if (rb.Collider is not { } c) return;
        rb.Collider = null;
        if (c.Rigid != rb) return;
        if (c.InWorld)
        {
            var body = c.Body!;
            body.MotionType = MotionType.Kinematic;
            body.DeactivationTime = StillSleepTime;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            _dynamic.RemoveSame(c);
            WorldPose(c, out c.TargetPosition, out c.TargetRotation, out _);
            _wakePending = true;
        }
        c.Rigid = null;
    }

    /// <summary>A collider left for good: its rigid body, if any, drives nothing now.</summary>
    internal void Unlink(Collider c)
    {
        if (c.Rigid is { } rb && rb.Collider == c) rb.Collider = null;
        c.Rigid = null;
    }

    // A collider the game moves that has stood still this long may sleep with what rests on it; any
    // longer and a landed body, done moving, would stay awake for the still one's sake.
    private static readonly TimeSpan StillSleepTime = TimeSpan.FromSeconds(0.1);

    private RigidBody? FindFreeRigidBody(Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is RigidBody { IsDestroyed: false, Collider: null } rb && rb.World == this) return rb;
        return null;
    }

    private void MakeDynamic(Collider c, RigidBody rb)
    {
        var body = c.Body!;
        // A ball that turned in place kept its old turn in the body (it changed nothing there);
        // simulated from here on, it starts from the node's.
        if (body.Orientation.ToNumerics() != c.TargetRotation) body.Orientation = c.TargetRotation.ToJ();
        body.MotionType = MotionType.Dynamic;
        body.DeactivationTime = TimeSpan.FromSeconds(rb.SleepAfter);
        // Its sets were sized when its body was made (or, for a body that came later, when it
        // linked): a throw that switches a parked item back on sizes nothing.
        body.SetMassInertia(rb.Mass);
        body.AffectedByGravity = rb.UseGravity;
        // Bodies keep their speed in flight unless something pushes them; Jitter's default linear
        // damping would bleed a tenth of it per second.
        var (_, angular) = body.Damping;
        body.Damping = (0f, angular);
        body.Velocity = rb.StoredVelocity.ToJ();
        body.AngularVelocity = JVector.Zero;
        c.AwakeAtWriteBack = true;
        _moving.RemoveSame(c);
        InsertById(_dynamic, c);
        _thrown.Add(c);
        _wakePending = true;
    }
}
