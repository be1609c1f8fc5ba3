using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TrayRunner.Engine;

/// <summary>
/// The physics of the loaded scene: bodies, triggers and queries, on Jitter2 stepped
/// single-threaded with a fixed 1/60 s step. Colliders without a rigid body follow their nodes;
/// queries see node transforms as they are at the moment of the call. Any collider, trigger or
/// not, that begins to overlap a trigger is reported once per overlap, unless their layers do not
/// collide or one node is the other or its ancestor.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The fixed step in seconds.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>At most this many fixed steps per frame; a longer frame drops the backlog rather than spiral.</summary>
    public const int MaxStepsPerFrame = 3;

    // Exact touching is numerically a coin toss for GJK; this much counts as touching.
    private const float TouchSlop = 1e-4f;

    private const double StepTolerance = 1e-6;

    // A node that jumps further than this in one frame was placed, not moved: teleport it rather
    // than sweep it through everything in between at a huge speed.
    private const float TeleportDistance = 2f;

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly int[] _layerCollides = new int[32];

    // Every collider in the world, the triggers among them and the dynamic ones, each by creation order.
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _dynamic = new();
    private readonly List<Collider> _moving = new();

    // Reused query sinks and scratch lists: queries and steps allocate nothing once these have grown.
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<(Collider Trigger, Collider Other)> _entries = new();
    private HashSet<long> _overlaps = new();
    private HashSet<long> _overlapsNext = new();

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private LayerMask _queryMask;

    private double _accumulator;
    private long _syncedEpoch = -1;
    private bool _anyDirty;
    private int _nextId;
    private Vector3 _gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World();
        _world.Gravity = _gravity.ToJ();
        _world.BroadPhaseFilter = new PairFilter(this);
        Array.Fill(_layerCollides, -1);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>Whether queries report trigger colliders (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Gravity in world units per second squared (default 9.81 down).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _world.Gravity = value.ToJ();
        }
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> (0–31) push each other and enter each other's triggers (default: all do).</summary>
    public bool GetLayerCollision(int a, int b) => (_layerCollides[a] & (1 << b)) != 0;

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> collide; takes effect for pairs that begin to overlap afterwards.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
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

    /// <summary>Colliders currently in the world (for tests and diagnostics).</summary>
    internal int ColliderCount => _colliders.Count;

    /// <summary>Jitter bodies currently in the world, our colliders' and nothing else.</summary>
    internal int BodyCount => _world.RigidBodies.Count - 1; // minus Jitter's own null body

    // ================================================================== queries

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders on layers in
    /// <paramref name="mask"/> that touch the sphere (world units), in creation order; returns their
    /// number. A collider just touching counts. Sees transforms as they are at the moment of the call.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, LayerMask mask, List<Collider> results)
    {
        results.Clear();
        if (!(radius >= 0f)) return 0;
        SyncForQuery();
        var r = radius + TouchSlop;
        var box = JitterConvert.Box(centre - new Vector3(r), centre + new Vector3(r));
        var sink = _proxies;
        sink.Clear();
        var into = new ProxySink(sink);
        _world.DynamicTree.Query(ref into, in box);
        var sphere = new SupportPrimitives.Sphere(r);
        var identity = JQuaternion.Identity;
        var at = centre.ToJ();
        for (var i = 0; i < sink.Count; i++)
        {
            if (!Accepts(sink[i], mask, out var c)) continue;
            var body = c.Body!;
            var ori = body.Orientation;
            var pos = body.Position;
            if (NarrowPhase.Overlap(in sphere, c.Shape!, in identity, in ori, in at, in pos)) results.Add(c);
        }
        SortById(results);
        return results.Count;
    }

    /// <summary>
    /// The nearest collider on a layer in <paramref name="mask"/> hit by the ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> (need not be unit length) within
    /// <paramref name="maxDistance"/> world units; a hit at exactly the maximum counts. A collider
    /// that contains the origin is not hit. Sees transforms as they are at the moment of the call.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance >= 0f)) return false;
        SyncForQuery();
        var dir = direction / length;
        // Jitter's bound is exclusive; widen it by a hair so a hit exactly at the maximum counts.
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance + 1e-5f * MathF.Max(1f, maxDistance);
        _queryMask = mask;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape { RigidBody.Tag: Collider c }) return false;
        var distance = MathF.Min(lambda, maxDistance);
        hit = new RaycastHit(c, origin + dir * distance, distance, normal.ToNumerics());
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy, _queryMask, out _);

    // An origin inside a shape reports distance 0 with no normal: we skip such shapes.
    private static bool RayPost(DynamicTree.RayCastResult result) => !(result.Lambda <= 0f && result.Normal.LengthSquared() == 0f);

    private bool Accepts(IDynamicTreeProxy proxy, LayerMask mask, out Collider collider)
    {
        if (proxy is RigidBodyShape { RigidBody.Tag: Collider c } && c.InWorld && mask.Contains(c.Node.Layer)
            && (QueriesHitTriggers || !c.IsTrigger))
        {
            collider = c;
            return true;
        }
        collider = null!;
        return false;
    }

    // ================================================================== the frame

    /// <summary>
    /// Phase 4 of a frame: poses of colliders moved by their nodes are synced, fixed steps of
    /// 1/60 s run from an accumulator (at most <see cref="MaxStepsPerFrame"/>), dynamic bodies
    /// are written back to their nodes, then trigger-entered hooks fire for pairs that began to overlap.
    /// </summary>
    internal void Step(float dt)
    {
        if (dt > 0f) _accumulator += dt;
        var steps = 0;
        while (_accumulator >= FixedStep - StepTolerance && steps < MaxStepsPerFrame)
        {
            _accumulator -= FixedStep;
            steps++;
        }
        if (_accumulator < 0) _accumulator = 0;
        if (_accumulator >= FixedStep) _accumulator %= FixedStep;

        if (steps == 0)
        {
            // No fixed step this frame: place moved colliders at once, so a runner moved by its
            // transform still enters what it reaches.
            Sync(velocityOver: 0f);
            DetectTriggers();
        }
        else
        {
            Sync(velocityOver: steps * FixedStep);
            for (var i = 0; i < steps; i++)
            {
                _world.Step(FixedStep, false);
                // Kinematic bodies have arrived: stop them (and correct any drift) before the last
                // pass looks for overlaps, so it sees every collider exactly where its node is.
                if (i == steps - 1) StopMoving();
                DetectTriggers();
            }
            WriteBack();
        }
        RaiseEntries();
    }

    /// <summary>Empties the world (a scene load).</summary>
    internal void Reset()
    {
        foreach (var c in _colliders)
        {
            c.InWorld = false;
            c.Body = null;
            c.Shape = null;
        }
        _world.Clear();
        _colliders.Clear();
        _triggers.Clear();
        _dynamic.Clear();
        _moving.Clear();
        _candidates.Clear();
        _entries.Clear();
        _overlaps.Clear();
        _overlapsNext.Clear();
        _proxies.Clear();
        _accumulator = 0;
        _syncedEpoch = -1;
        _anyDirty = false;
        _nextId = 0;
    }

    // ================================================================== pose sync

    private void SyncForQuery() => Sync(velocityOver: 0f);

    /// <summary>
    /// Pushes the poses of colliders whose nodes moved since the last sync into their bodies.
    /// With <paramref name="velocityOver"/> &gt; 0 (seconds of fixed steps about to run) kinematic
    /// bodies get the velocity that carries them there over those steps, so they push dynamic
    /// bodies with the right momentum; otherwise they are placed at once.
    /// </summary>
    private void Sync(float velocityOver)
    {
        var epoch = _runtime.TransformEpoch;
        var epochChanged = epoch != _syncedEpoch;
        if (!epochChanged && !_anyDirty) return;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!epochChanged && !c.PoseDirty && !c.ShapeDirty) continue;
            c.PoseDirty = false;
            WorldPose(c, out var pos, out var rot, out var scale);
            if (c.ShapeDirty || scale != c.ShapeScale) RebuildShape(c, scale);
            if (pos == c.TargetPosition && rot == c.TargetRotation) continue;
            c.TargetPosition = pos;
            c.TargetRotation = rot;
            var body = c.Body!;
            if (c.IsDynamic)
            {
                // The game placed a dynamic body by its transform: teleport, keep its velocity.
                Teleport(c, body, pos, rot);
                continue;
            }
            var displacement = pos - body.Position.ToNumerics();
            if (velocityOver > 0f && displacement.LengthSquared() < TeleportDistance * TeleportDistance)
            {
                body.Velocity = (displacement / velocityOver).ToJ();
                body.AngularVelocity = AngularVelocity(body.Orientation.ToNumerics(), rot, velocityOver).ToJ();
                _moving.Add(c);
            }
            else
            {
                Teleport(c, body, pos, rot);
            }
        }
        _syncedEpoch = epoch;
        _anyDirty = false;
    }

    private void Teleport(Collider c, Jitter2.Dynamics.RigidBody body, Vector3 pos, Quaternion rot)
    {
        body.Position = pos.ToJ();
        body.Orientation = rot.ToJ();
        // The tree keeps its own boxes until the next step; queries now must see the new place.
        _world.DynamicTree.Update(c.Shape!);
    }

    /// <summary>Kinematic bodies stop when their nodes stop; snap any integration drift to the node's pose.</summary>
    private void StopMoving()
    {
        for (var i = 0; i < _moving.Count; i++)
        {
            var c = _moving[i];
            if (!c.InWorld || c.IsDynamic) continue;
            var body = c.Body!;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            var drift = Vector3.DistanceSquared(body.Position.ToNumerics(), c.TargetPosition);
            var turn = MathF.Abs(Quaternion.Dot(body.Orientation.ToNumerics(), c.TargetRotation));
            if (drift > 1e-10f || turn < 1f - 1e-6f) Teleport(c, body, c.TargetPosition, c.TargetRotation);
        }
        _moving.Clear();
    }

    /// <summary>Dynamic bodies' poses go back to their nodes.</summary>
    private void WriteBack()
    {
        var wasSynced = _syncedEpoch == _runtime.TransformEpoch;
        var movedChildren = false;
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var c = _dynamic[i];
            var body = c.Body!;
            // Asleep since before the last write-back: the node already holds this pose.
            var awake = body.IsActive;
            if (!awake && !c.AwakeAtWriteBack) continue;
            c.AwakeAtWriteBack = awake;
            var rot = body.Orientation.ToNumerics();
            var centre = body.Position.ToNumerics();
            var node = c.Node;
            node.Rotation = rot;
            node.Position = centre - Vector3.Transform(c.Center * node.LossyScale, rot);
            // Remember the pose as the node now reports it, so the next sync sees no move.
            WorldPose(c, out c.TargetPosition, out c.TargetRotation, out _);
            movedChildren |= node.ChildCount > 0;
        }
        // Our own write-back is no reason to re-sync everything, unless it carried child colliders along.
        if (wasSynced && !movedChildren) _syncedEpoch = _runtime.TransformEpoch;
    }

    private static void WorldPose(Collider c, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var node = c.Node;
        rotation = node.Rotation;
        scale = node.LossyScale;
        position = node.Position + Vector3.Transform(c.Center * scale, rotation);
    }

    /// <summary>The world-space angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="seconds"/>.</summary>
    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float seconds)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / seconds);
    }

    // ================================================================== triggers

    /// <summary>Finds pairs that overlap a trigger now and did not after the previous pass.</summary>
    private void DetectTriggers()
    {
        _overlapsNext.Clear();
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var tBody = trigger.Body!;
            var box = trigger.Shape!.WorldBoundingBox;
            var sink = _proxies;
            sink.Clear();
            var into = new ProxySink(sink);
            _world.DynamicTree.Query(ref into, in box);
            _candidates.Clear();
            for (var i = 0; i < sink.Count; i++)
            {
                if (sink[i] is not RigidBodyShape { RigidBody.Tag: Collider other } || other == trigger || !other.InWorld) continue;
                if (!MayTouch(trigger, other)) continue;
                _candidates.Add(other);
            }
            SortById(_candidates);
            var tOri = tBody.Orientation;
            var tPos = tBody.Position;
            for (var i = 0; i < _candidates.Count; i++)
            {
                var other = _candidates[i];
                var oBody = other.Body!;
                var oOri = oBody.Orientation;
                var oPos = oBody.Position;
                if (!NarrowPhase.Overlap(trigger.Shape!, other.Shape!, in tOri, in oOri, in tPos, in oPos)) continue;
                var key = ((long)trigger.Id << 32) | (uint)other.Id;
                _overlapsNext.Add(key);
                if (!_overlaps.Contains(key)) _entries.Add((trigger, other));
            }
        }
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
    }

    private void RaiseEntries()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var (trigger, other) = _entries[i];
            // A hook before this one may have taken either out of the world.
            if (!trigger.InWorld || !other.InWorld) continue;
            _runtime.RaiseTriggerEntered(trigger.Node, other);
        }
        _entries.Clear();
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

    /// <summary>Rejects every pair with a trigger (ours to detect), pairs within one node line, and layer pairs that do not collide.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape { RigidBody.Tag: Collider a } || proxyB is not RigidBodyShape { RigidBody.Tag: Collider b })
                return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return world.MayTouch(a, b);
        }
    }

    /// <summary>Collects tree hits into a reused list; a struct, so a query allocates nothing.</summary>
    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    // ================================================================== membership

    /// <summary>Adds or removes <paramref name="c"/> to match whether it should take part now.</summary>
    internal void Refresh(Collider c)
    {
        if (c.ShouldBeInWorld) Add(c);
        else Remove(c);
    }

    private void Add(Collider c)
    {
        if (c.InWorld) return;
        if (c.Id < 0) c.Id = _nextId++;
        WorldPose(c, out var pos, out var rot, out var scale);
        var shape = c.CreateShape(scale);
        var body = _world.CreateRigidBody();
        body.Tag = c;
        body.AddShape(shape);
        body.Position = pos.ToJ();
        body.Orientation = rot.ToJ();
        // Never Static, even for things that never move: a static body moved into a sleeping one
        // makes no contact, and one switched to kinematic later stays asleep however it is pushed.
        body.MotionType = MotionType.Kinematic;
        c.Body = body;
        c.Shape = shape;
        c.ShapeScale = scale;
        c.TargetPosition = pos;
        c.TargetRotation = rot;
        c.ShapeDirty = false;
        c.PoseDirty = false;
        c.InWorld = true;
        InsertById(_colliders, c);
        if (c.IsTrigger) InsertById(_triggers, c);

        if (c.Rigid is null && FindFreeRigidBody(c.Node) is { } rb)
        {
            rb.Collider = c;
            c.Rigid = rb;
        }
        if (c.Rigid is { } rigid) MakeDynamic(c, rigid);
    }

    internal void Remove(Collider c)
    {
        if (!c.InWorld) return;
        var body = c.Body!;
        if (c.Rigid is { } rb)
        {
            rb.KeepVelocity(body.Velocity.ToNumerics());
            _dynamic.Remove(c);
        }
        _world.Remove(body);
        c.Body = null;
        c.Shape = null;
        c.InWorld = false;
        _colliders.Remove(c);
        _triggers.Remove(c); // by identity: the flag may just have changed

        _moving.Remove(c);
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
        if (!c.InWorld) return;
        c.ShapeDirty = true;
        _anyDirty = true;
    }

    internal void PoseChanged(Collider c)
    {
        if (!c.InWorld) return;
        c.PoseDirty = true;
        _anyDirty = true;
    }

    private void RebuildShape(Collider c, Vector3 scale)
    {
        var body = c.Body!;
        var old = c.Shape!;
        var shape = c.CreateShape(scale);
        body.AddShape(shape);
        body.RemoveShape(old);
        if (c.IsDynamic) body.SetMassInertia(c.Rigid!.Mass);
        c.Shape = shape;
        c.ShapeScale = scale;
        c.ShapeDirty = false;
    }

    // ================================================================== rigid bodies

    /// <summary>A rigid body joined the scene: it drives the first collider on its node that has none.</summary>
    internal void Link(RigidBody rb)
    {
        var comps = rb.Node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider { IsDestroyed: false, Rigid: null } c || c.World != this) continue;
            rb.Collider = c;
            c.Rigid = rb;
            if (c.InWorld) MakeDynamic(c, rb);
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
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            _dynamic.Remove(c);
            WorldPose(c, out c.TargetPosition, out c.TargetRotation, out _);
        }
        c.Rigid = null;
    }

    /// <summary>A collider left for good: its rigid body, if any, drives nothing now.</summary>
    internal void Unlink(Collider c)
    {
        if (c.Rigid is { } rb && rb.Collider == c) rb.Collider = null;
        c.Rigid = null;
    }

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
        body.MotionType = MotionType.Dynamic;
        body.SetMassInertia(rb.Mass);
        body.AffectedByGravity = rb.UseGravity;
        // Bodies keep their speed in flight unless something pushes them; Jitter's default linear
        // damping would bleed a tenth of it per second.
        var (_, angular) = body.Damping;
        body.Damping = (0f, angular);
        body.Velocity = rb.StoredVelocity.ToJ();
        body.AngularVelocity = JVector.Zero;
        c.AwakeAtWriteBack = true;
        _moving.Remove(c);
        InsertById(_dynamic, c);
    }

    // ================================================================== ordering

    private static void InsertById(List<Collider> list, Collider c)
    {
        var i = list.Count;
        while (i > 0 && list[i - 1].Id > c.Id) i--;
        list.Insert(i, c);
    }

    /// <summary>Insertion sort by creation order: the lists are short and often already sorted, and it allocates nothing.</summary>
    private static void SortById(List<Collider> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Id > c.Id)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }
}
