using System.Numerics;
using Jitter2.LinearMath;

namespace TrayRunner.Engine;

// Node poses into bodies before a step or a query, kinematic bodies stopped after the steps, and
// dynamic bodies' poses written back to their nodes.
public sealed partial class PhysicsWorld
{
    private void SyncForQuery() => Sync(velocityOver: 0f);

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
            if (comps[i] is Collider { InWorld: true, Queued: false } c && c != _writingBack) Enqueue(c);
        }
    }

    private void Enqueue(Collider c)
    {
        c.Queued = true;
        _dirty.Add(c);
    }

    /// <summary>
    /// Pushes the poses of the queued colliders (their nodes moved, or their centre or size
    /// changed, since the last sync) into their bodies; nothing else is looked at.
    /// With <paramref name="velocityOver"/> &gt; 0 (seconds of fixed steps about to run) kinematic
    /// bodies get the velocity that carries them there over those steps, so they push dynamic
    /// bodies with the right momentum; otherwise they are placed at once.
    /// </summary>
    private void Sync(float velocityOver)
    {
        RePosedLastSync = 0;
        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Queued = false;
            // Left the world (destroyed, switched off, node deactivated) after it was queued;
            // if it came back, joining read its pose afresh.
            if (!c.InWorld) continue;
            RePosedLastSync++;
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
        _dirty.Clear();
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
