using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TrayRunner.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> (0–31) push each other and enter each other's triggers (default: all do).</summary>
    public bool GetLayerCollision(int a, int b) => (_layerCollides[a] & (1 << b)) != 0;

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> collide; takes effect for pairs that begin to overlap afterwards.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        // Pairs that stood still may now touch, or stop touching: every trigger looks again.
        _fullTriggerPass = true;
        if (collide)
        {
            _layerCollides[a] |= 1 << b;
            _layerCollides[b] |= 1 << a;
        }
        else
        {
            _layerCollides[a] &= ~(1 << b);
            _layerCollides[b] &= ~(1 << a);
        }
    }

    internal bool LayersCollide(int a, int b) => (_layerCollides[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>
    /// Whether two colliders may push or enter each other: their layers collide and neither node
    /// is the other or an ancestor of it (a body's child colliders travel with it, not against it).
    /// </summary>
    private bool MayTouch(Collider a, Collider b)
    {
        if (!LayersCollide(a.Node.Layer, b.Node.Layer)) return false;
        return !a.Node.IsSelfOrDescendant(b.Node) && !b.Node.IsSelfOrDescendant(a.Node);
    }

    /// <summary>
    /// Jitter's tree filter: which pairs of shapes whose boxes meet go into its pair table at all.
    /// Only a pair with a collider that a rigid body may drive can ever make a contact: two colliders
    /// the game moves push nothing, and triggers are ours to find. Jitter walks its whole table at
    /// every step, so on a street where the runner stands on the road and crowd members stand side by
    /// side, keeping such pairs out of it keeps a spill's steps to the thrown items and what they
    /// meet. What the answer reads must not change while the shape is in the tree (Jitter asks again
    /// when a pair is taken out): a trigger changing kind re-creates its body, and a collider that
    /// gains a rigid body while in the world has its leaf put in again (<see cref="MakeDynamic"/>).
    /// </summary>
    private static bool TreeMayPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape { RigidBody: { } bodyA } || proxyB is not RigidBodyShape { RigidBody: { } bodyB })
            return Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB);
        if (bodyA == bodyB) return false;
        if (bodyA.Tag is not Collider a || bodyB.Tag is not Collider b) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        if (a.Rigid is null || b.Rigid is null) return a.Rigid is not null || b.Rigid is not null;
        // Two bodies of which one keeps out of other bodies make no contact either: a spill's items,
        // thrown from one tray, overlap one another for much of their flight, and each such pair
        // would be walked and filtered at every step.
        return a.MeetsBodies && b.MeetsBodies;
    }

    private static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> TreeFilter = TreeMayPair;

    /// <summary>
    /// Whether the broad phase lets a pair through to contact at all (the filter below, without the face
    /// shortcut; for the benches too): no pair with a trigger (ours to detect), within one node line, of
    /// layers that do not collide, or of two bodies of which one keeps out of other bodies.
    /// </summary>
    internal bool PairMayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape { RigidBody.Tag: Collider a } || proxyB is not RigidBodyShape { RigidBody.Tag: Collider b })
            return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        // Contacts between bodies are the costly ones (both sides solved, islands joined): a
        // body may opt out of them.
        if (a.Rigid is { } ra && b.Rigid is { } rb && !(ra.CollidesWithBodies && rb.CollidesWithBodies)) return false;
        return MayTouch(a, b);
    }

    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        // Jitter asks here just before its narrow phase tests the pair: a pair whose contacts the
        // face shortcut has just registered is not tested again.
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            => world.PairMayTouch(proxyA, proxyB)
               && !(proxyA is RigidBodyShape a && proxyB is RigidBodyShape b && world.TryFaceContacts(a, b));
    }


    /// <summary>
    /// Adds or removes <paramref name="c"/> to match whether it should take part now. A collider
    /// that only went inactive or was switched off keeps its Jitter body, parked without its shape,
    /// so that coming back (a pooled object reused) creates nothing.
    /// </summary>
    internal void Refresh(Collider c)
    {
        if (c.ShouldBeInWorld) Add(c);
        else if (c.IsDestroyed || c.Node.IsDestroyed) Remove(c);
        else Park(c);
    }

    /// <summary>
    /// Creates, ahead of time, the bodies of the colliders at and under <paramref name="root"/> that
    /// are not taking part yet (their node is inactive), so that activating them later allocates
    /// nothing. They take their creation order among colliders only when they first join.
    /// </summary>
    // Run over thousands of parked colliders at each load but only once a level: tiering left it
    // unoptimised for dozens of loads.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PrepareBodies(Node root)
    {
        var comps = root.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider { IsDestroyed: false, InWorld: false, Body: null } c || c.World != this) continue;
            WorldPose(c, out _, out _, out var scale);
            var body = _world.CreateRigidBody();
            _storage.PrepareAny(body);
            body.Tag = c;
            body.MotionType = MotionType.Kinematic;
            c.Body = body;
            c.Shape = c.CreateShape(scale);
            c.ShapeScale = scale;
            c.Parked = true;
            if (c.Rigid is not null || FindFreeRigidBody(c.Node) is not null) JitterStorage.PrepareDynamic(body);
            // Asleep while parked: Jitter's step walks every awake body, shape or none.
            SleepNow(body);
        }
        for (var i = 0; i < root.ChildCount; i++) PrepareBodies(root.GetChild(i));
    }

    private void Add(Collider c)
    {
        if (c.InWorld) return;
        if (c.Id < 0) c.Id = _nextId++;
        WorldPose(c, out var pos, out var rot, out var scale);
        RigidBodyShape shape;
        JBody body;
        // Linked before the shape enters the tree: the tree's filter asks whether a rigid body drives it.
        if (c.Rigid is null && FindFreeRigidBody(c.Node) is { } rb)
        {
            rb.Collider = c;
            c.Rigid = rb;
        }
        if (c.Parked)
        {
            // Back from the parking: the same body, and the same shape unless the scale changed.
            body = c.Body!;
            shape = c.Shape is { } kept && kept.RigidBody is null && c.ShapeScale == scale && !c.ShapeDirty ? kept : c.CreateShape(scale);
            c.Parked = false;
        }
        else
        {
            shape = c.CreateShape(scale);
            body = _world.CreateRigidBody();
            _storage.PrepareAny(body);
            body.Tag = c;
            if (c.Rigid is not null) JitterStorage.PrepareDynamic(body);
        }
        c.MeetsBodies = c.Rigid?.CollidesWithBodies ?? true;
        // Posed before the shape goes in, so that it goes into the tree once, where it belongs; and
        // straight into the body's data, because Jitter's pose setters also schedule the body to
        // wake at the next step Jitter runs: every collider that joined since would wake in a
        // spill's first step, long after it was put to sleep below.
        body.Data.Position = pos.ToJ();
        body.Data.Orientation = rot.ToJ();
        // A body that becomes dynamic below gets its mass and inertia there, for its own mass; worked
        // out here as well, they would be computed twice at every throw.
        body.AddShape(shape, c.Rigid is null ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        TreeEdited();
        // Never Static, even for things that never move: a static body moved into a sleeping one
        // makes no contact, and one switched to kinematic later stays asleep however it is pushed.
        body.MotionType = MotionType.Kinematic;
        body.DeactivationTime = StillSleepTime;
        c.Body = body;
        c.Shape = shape;
        c.ShapeScale = scale;
        c.TargetPosition = pos;
        c.TargetRotation = rot;
        c.ShapeDirty = false;
        c.InWorld = true;
        CountIn(c);
        InsertById(_colliders, c);
        if (c.IsTrigger)
        {
            InsertById(_triggers, c);
            c.Overlapping ??= new List<Collider>(4);
        }
        Touch(c);

        if (c.Rigid is { } rigid) MakeDynamic(c, rigid);
        // A collider the game moves sleeps until it does move (a velocity, a teleport or something
        // landing on it wakes it). Left awake, it would fall asleep in Jitter's own check after a second
        // of steps, together with every other collider that joined since: a burst of work in one step
        // of the next spill, and until then every step would carry it along at rest.
        else SleepNow(body);
        // A new body may land on a sleeping one; Jitter's next step decides.
        if (_dynamic.Count > 0) _wakePending = true;
    }

    /// <summary>Takes <paramref name="c"/> out of the world for good: its body is deleted, parked or not.</summary>
    internal void Remove(Collider c)
    {
        if (c.Parked)
        {
            _world.Remove(c.Body!);
            c.Body = null;
            c.Shape = null;
            c.Parked = false;
            return;
        }
        if (!c.InWorld) return;
        var body = c.Body!;
        Leave(c, body);
        _world.Remove(body);
        TreeEdited();
        c.Body = null;
        c.Shape = null;
    }

    // Takes c out of the simulation but keeps its body in Jitter's world without its shape: with no
    // shape it is in no tree, touches nothing and is found by no query, and as a kinematic body at
    // rest it is not moved either.
    private void Park(Collider c)
    {
        if (!c.InWorld) return;
        var body = c.Body!;
        Leave(c, body);
        body.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        TreeEdited();
        body.MotionType = MotionType.Kinematic;
        body.DeactivationTime = StillSleepTime;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        // Asleep while parked: Jitter's step walks every awake body, shape or none.
        SleepNow(body);
        c.Parked = true;
    }

    /// <summary>
    /// Puts a body that touches nothing to sleep at once. Jitter's own way (SetActivationState) only
    /// asks for it at the next step, where every body asked for since would fall asleep together.
    /// A body in an island with others (something rests on it) is left to Jitter's check.
    /// </summary>
    private void SleepNow(JBody body)
    {
        if (!body.IsActive) return;
        if (body.Island.Bodies.Count == 1 && body.Contacts.Count == 0) _world.ForceSleepIsland(body.Island);
        else body.SetActivationState(false);
    }

    private void Leave(Collider c, JBody body)
    {
        if (c.Rigid is { } rb)
        {
            rb.KeepVelocity(body.Velocity.ToNumerics());
            _dynamic.RemoveSame(c);
        }
        c.InWorld = false;
        CountOut(c);
        _colliders.RemoveSame(c);
        _triggers.RemoveSame(c); // by identity: the flag may just have changed

        _moving.RemoveSame(c);
        // What rested on it, or against it, may have to fall.
        if (_dynamic.Count > 0) _wakePending = true;
    }

    /// <summary>Re-creates the body of a collider whose kind changed (trigger or not).</summary>
    internal void ColliderRebuilt(Collider c)
    {
        if (!c.InWorld) return;
        Remove(c);
        Add(c);
    }

    internal void ShapeChanged(Collider c)
    {
        // A parked shape is rebuilt when it comes back.
        if (c.Parked) c.ShapeDirty = true;
        if (!c.InWorld) return;
        c.ShapeDirty = true;
        Enqueue(c);
    }

    internal void PoseChanged(Collider c)
    {
        if (c.InWorld) Enqueue(c);
    }

    private void RebuildShape(Collider c, Vector3 scale)
    {
        var body = c.Body!;
        var old = c.Shape!;
        var shape = c.CreateShape(scale);
        body.AddShape(shape);
        body.RemoveShape(old);
        TreeEdited();
        if (c.IsDynamic) body.SetMassInertia(c.Rigid!.Mass);
        c.Shape = shape;
        c.ShapeScale = scale;
        c.ShapeDirty = false;
        Touch(c);
        if (_dynamic.Count > 0) _wakePending = true;
    }
}
