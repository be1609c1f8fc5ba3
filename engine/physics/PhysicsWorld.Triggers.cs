using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace TrayRunner.Engine;

// Trigger overlaps found after each fixed step, and the entered hooks raised once the steps are done.
public sealed partial class PhysicsWorld
{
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
}
