using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace TrayRunner.Engine;

// Node poses into bodies before a step or a query, kinematic bodies stopped after the steps, and
// dynamic bodies' poses written back to their nodes.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Re-poses, before a query, the queued colliders it may report (on a layer in
    /// <paramref name="mask"/>); the rest stay queued for the next step's sync. Which ones it leaves
    /// changes nothing the query returns, and spares a thrown item whose tray walked on this frame,
    /// and that its flight puts back before the step, a teleport there and back.
    /// </summary>
    private void SyncForQuery(LayerMask mask) => Sync(velocityOver: 0f, only: mask);


    // A dynamic body's node found this close (world units) to where the body last put it has not been placed.
    private const float CarriedSlop = 1e-3f;

    /// <summary>
    /// The node moved (itself or through an ancestor) and carries colliders: queues those that are
    /// in the world for the next sync, each once. The node calls this when its cached world pose
    /// goes stale; it stays stale, and says nothing more, until <see cref="WorldPose"/> reads it.
    /// </summary>
    internal void NodeMoved(Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // Our own write-back already knows where the body is; only the rest of the node follows.
            if (comps[i] is Collider { InWorld: true } c && c != _writingBack) Enqueue(c);
        }
    }

    // Once per collider until the next sync, however often it moves.
    private void Enqueue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        _dirty.Add(c);
        _dirtyLayers |= 1 << c.Node.Layer;
    }

    /// <summary>
    /// Pushes the poses of the queued colliders (their nodes moved, or their centre or size
    /// changed, since the last sync) into their bodies; nothing else is looked at.
    /// With <paramref name="velocityOver"/> &gt; 0 (seconds of fixed steps about to run) kinematic
    /// bodies get the velocity that carries them there over those steps, so they push dynamic
    /// bodies with the right momentum; otherwise they are placed at once. With <paramref name="carry"/>
    /// false (Jitter's step will not run) they only join the moving list with their targets, and
    /// the frame places them itself.
    /// </summary>
    private void Sync(float velocityOver, bool carry = true, LayerMask? only = null)
    {
        RePosedLastSync = 0;
        if (_dirty.Count == 0) return;
        // Nothing queued on the query's layers: every query of a frame after the first one that
        // synced its layers would otherwise walk the whole queue again to keep all of it.
        if (only is { } queried && (_dirtyLayers & queried.Value) == 0) return;
        var kept = 0;
        var keptLayers = 0;
        // Placed at once with nothing dynamic awake: the body goes straight to its pose, as in a
        // frame whose world step is left out, instead of through Jitter's setters (which rebuild its
        // tree leaf twice and wake it for a step that may not run). A sleeper near its way still
        // gets the full teleport, so the next step wakes it.
        var quiet = velocityOver == 0f && !NeedsWorldStep();
        var reachKnown = false;
        var reach = default(JBoundingBox);
        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            if (c.InWorld && only is { } mask && (!mask.Contains(c.Node.Layer) || (c.IsTrigger && !QueriesHitTriggers)))
            {
                _dirty[kept++] = c;
                keptLayers |= 1 << c.Node.Layer;
                continue;
            }
            c.Queued = false;
            // Left the world (destroyed, switched off, node deactivated) after it was queued;
            // if it came back, joining read its pose afresh.
            if (!c.InWorld) continue;
            RePosedLastSync++;
            WorldPose(c, out var pos, out var rot, out var scale);
            if (c.ShapeDirty || scale != c.ShapeScale) RebuildShape(c, scale);
            if (pos == c.TargetPosition && rot == c.TargetRotation)
            {
                // Queued without going anywhere: reparented in place, or put back where it was.
                // Its pairs may have changed with its ancestry, so the trigger pass looks again.
                Touch(c);
                continue;
            }
            if (pos == c.TargetPosition && c.TurnsFreely && !c.IsDynamic)
            {
                // A ball turning about its own centre (a pickup spinning on the spot) meets the
                // world exactly as before; only a dynamic body needs its turn, and it takes the
                // target's when it becomes one.
                c.TargetRotation = rot;
                continue;
            }
            if (c.IsDynamic && Vector3.DistanceSquared(pos, c.TargetPosition) < CarriedSlop * CarriedSlop
                && MathF.Abs(Quaternion.Dot(rot, c.TargetRotation)) > 1f - 1e-6f)
            {
                // A hair from where its body put it: a parent moved and the game moved the node back
                // (a thrown item kept out of its tray's walk), off by float error only. A teleport would
                // drop the body's contacts and re-insert its leaf, every frame it flies.
                continue;
            }
            c.TargetPosition = pos;
            c.TargetRotation = rot;
            var body = c.Body!;
            if (c.IsDynamic)
            {
                // The game placed a dynamic body by its transform: teleport, keep its velocity.
                Teleport(c, body, pos, rot);
                _wakePending = true;
                continue;
            }
            NoteMoveNearSleepers(c, pos);
            var displacement = pos - body.Position.ToNumerics();
            if (velocityOver > 0f && displacement.LengthSquared() < TeleportDistance * TeleportDistance)
            {
                // Triggers are ours to find and Jitter never meets them: they are placed, step by
                // step, and never given a velocity that would wake them in Jitter's step.
                c.Carried = false;
                if (carry && !c.IsTrigger)
                {
                    if (!reachKnown)
                    {
                        reach = DynamicReach(velocityOver);
                        reachKnown = true;
                    }
                    // Far from every dynamic body it has nothing to push this frame: placed step by
                    // step like a trigger, it stays out of Jitter's step (and asleep there).
                    if (Reaches(c, displacement, in reach))
                    {
                        GiveVelocity(body, displacement, rot, velocityOver);
                        c.Carried = true;
                    }
                }
                _moving.Add(c);
            }
            else if ((quiet && !_wakePending) || c.IsTrigger)
            {
                Place(c, body, pos, rot);
            }
            else
            {
                // A jump that lands it where no dynamic body can reach (a streamed clone put in
                // place far ahead): Jitter's setters would schedule it to wake, and every such
                // wake waits for the next step Jitter runs, a spill's first, to wake them all at
                // once and put them back to sleep together a few steps later.
                if (!reachKnown)
                {
                    reach = DynamicReach(velocityOver);
                    reachKnown = true;
                }
                if (Reaches(c, displacement, in reach)) Teleport(c, body, pos, rot);
                else Place(c, body, pos, rot);
            }
        }
        _dirty.RemoveRange(kept, _dirty.Count - kept);
        _dirtyLayers = keptLayers;
    }

    /// <summary>
    /// The box that every dynamic body, awake or asleep, may reach over the next
    /// <paramref name="seconds"/>, with room for contact; empty (min above max) when there is none.
    /// </summary>
    private JBoundingBox DynamicReach(float seconds)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var c = _dynamic[i];
            var box = c.Shape!.WorldBoundingBox;
            var grow = new Vector3(c.Body!.Velocity.ToNumerics().Length() * seconds + ReachSlack);
            min = Vector3.Min(min, box.Min.ToNumerics() - grow);
            max = Vector3.Max(max, box.Max.ToNumerics() + grow);
        }
        return JitterConvert.Box(min, max);
    }

    // Room round a dynamic body's reach (world units): Jitter's contacts begin a little before touching.
    private const float ReachSlack = 0.25f;

    /// <summary>Whether <paramref name="c"/>, moving by <paramref name="displacement"/> (and turning in place), may meet <paramref name="reach"/>.</summary>
    private static bool Reaches(Collider c, Vector3 displacement, in JBoundingBox reach)
    {
        var box = c.Shape!.WorldBoundingBox;
        var min = box.Min.ToNumerics();
        var max = box.Max.ToNumerics();
        // Any turn on the way stays inside the box grown by half its diagonal.
        var grow = new Vector3((max - min).Length() * 0.5f);
        var sweepMin = Vector3.Min(min, min + displacement) - grow;
        var sweepMax = Vector3.Max(max, max + displacement) + grow;
        var r = reach;
        return sweepMin.X <= r.Max.X && sweepMax.X >= r.Min.X && sweepMin.Y <= r.Max.Y && sweepMax.Y >= r.Min.Y
               && sweepMin.Z <= r.Max.Z && sweepMax.Z >= r.Min.Z;
    }

    private static void GiveVelocity(Jitter2.Dynamics.RigidBody body, Vector3 displacement, Quaternion rot, float seconds)
    {
        body.Velocity = (displacement / seconds).ToJ();
        body.AngularVelocity = AngularVelocity(body.Orientation.ToNumerics(), rot, seconds).ToJ();
    }

    /// <summary>The moving kinematic bodies get their velocities after all: Jitter's step is to run after all.</summary>
    private void GiveMovingVelocities(float seconds)
    {
        for (var i = 0; i < _moving.Count; i++)
        {
            var c = _moving[i];
            if (c.IsTrigger) continue;
            var body = c.Body!;
            GiveVelocity(body, c.TargetPosition - body.Position.ToNumerics(), c.TargetRotation, seconds);
            c.Carried = true;
        }
    }

    private void Teleport(Collider c, Jitter2.Dynamics.RigidBody body, Vector3 pos, Quaternion rot)
    {
        Touch(c);
        // Jitter's setters each re-insert the body's tree leaf (so queries see the new place at once),
        // drop its contacts and wake it: the position goes in directly, and the turn's setter does
        // all of that once, for both.
        body.Data.Position = pos.ToJ();
        body.Orientation = rot.ToJ();
        TreeEdited();
    }

    /// <summary>
    /// Places a kinematic body for a frame without Jitter's step: straight into its data, then its
    /// bounds and the tree. Jitter's own setters would also drop the body's contacts and schedule it
    /// to wake, about 0.8 µs a body, for a step that will not run; with nothing dynamic awake or near
    /// it (which is when steps are skipped) it has no contacts and nothing to wake.
    /// </summary>
    private void Place(Collider c, Jitter2.Dynamics.RigidBody body, Vector3 pos, Quaternion rot)
    {
        Touch(c);
        ref var data = ref body.Data;
        var move = pos.ToJ() - data.Position;
        var turning = data.Orientation.ToNumerics() != rot;
        data.Position = pos.ToJ();
        data.Orientation = rot.ToJ();
        var shape = c.Shape!;
        shape.UpdateWorldBoundingBox();
        // The tree culls by each leaf's enlarged box; while the shape stays inside it (a pickup
        // turning on the spot, a small step) the tree is still right, and re-inserting the leaf
        // would cost more than the rest of the move.
        var box = shape.WorldBoundingBox;
        ref readonly var leaf = ref _world.DynamicTree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox;
        if (box.Min.X >= leaf.Min.X && box.Min.Y >= leaf.Min.Y && box.Min.Z >= leaf.Min.Z
            && box.Max.X <= leaf.Max.X && box.Max.Y <= leaf.Max.Y && box.Max.Z <= leaf.Max.Z) return;
        TreeLeafRoom.Update(_world.DynamicTree, shape, move, turning);
        TreeEdited();
    }

    /// <summary>Kinematic bodies stop when their nodes stop; snap any integration drift to the node's pose.</summary>
    private void StopMoving(bool stepped = true)
    {
        for (var i = 0; i < _moving.Count; i++)
        {
            var c = _moving[i];
            if (!c.InWorld || c.IsDynamic) continue;
            var body = c.Body!;
            var carried = stepped && c.Carried;
            c.Carried = false;
            if (carried)
            {
                // Jitter's step carried it: the trigger pass that follows must look at its pairs.
                Touch(c);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else if (stepped && !c.IsTrigger) SleepNow(body);
            var drift = Vector3.DistanceSquared(body.Position.ToNumerics(), c.TargetPosition);
            var turn = MathF.Abs(Quaternion.Dot(body.Orientation.ToNumerics(), c.TargetRotation));
            if (drift <= 1e-10f && turn >= 1f - 1e-6f) continue;
            if (carried) Teleport(c, body, c.TargetPosition, c.TargetRotation);
            else Place(c, body, c.TargetPosition, c.TargetRotation);
        }
        _moving.Clear();
    }

    /// <summary>
    /// Dynamic bodies' poses go back to their nodes. Moving a node this way queues its other
    /// colliders and its children's for the next sync, but not the body's own collider.
    /// </summary>
    private void WriteBack()
    {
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
            _writingBack = c;
            node.Rotation = rot;
            node.Position = centre - Vector3.Transform(c.Center * node.LossyScale, rot);
            _writingBack = null;
            // Remember the pose as the node now reports it, so a later move is measured from here.
            WorldPose(c, out c.TargetPosition, out c.TargetRotation, out _);
        }
    }

    /// <summary>
    /// The collider's world pose, read through the node's cached world matrix. Reading it leaves the
    /// node's cache fresh, and only a fresh node reports its next move: every pose taken for a
    /// body must come through here, or that node's later moves would go unheard.
    /// </summary>
    private static void WorldPose(Collider c, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var node = c.Node;
        var world = node.LocalToWorld;
        rotation = node.Rotation;
        scale = node.LossyScale;
        position = world.Translation + Vector3.Transform(c.Center * scale, rotation);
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
}
