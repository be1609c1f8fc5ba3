using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TrayRunner.Engine;

// Trigger overlaps found after each fixed step, and the entered hooks raised once the steps are done.
//
// Most of a street stands still: pickups and gates wait for the runner, and only the runner and a
// few crossers move. A pair of colliders neither of which moved since the last pass overlaps
// exactly as it did then, so a trigger that did not move, and that no moved collider reaches,
// keeps its last pairs without a tree query. A pass after Jitter's own step (which may have moved
// any dynamic body) and the first pass after the layer matrix changed look at every trigger afresh.
public sealed partial class PhysicsWorld
{
    // Beyond this many moved colliders, testing each trigger against all of them costs more than the query.
    private const int MaxTouchedForReuse = 16;

    // Colliders whose pairs must be looked at again (their Touched flag), since the last pass.
    private readonly List<Collider> _touched = new(32);
    private bool _fullTriggerPass = true;

    /// <summary>Notes that <paramref name="c"/> moved, joined or changed so its trigger pairs are found again next pass.</summary>
    private void Touch(Collider c)
    {
        if (c.Touched) return;
        c.Touched = true;
        _touched.Add(c);
    }

    /// <summary>The node's layer or ancestry changed: its colliders' pairs may start or stop touching.</summary>
    internal void PairsMayChange(Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { InWorld: true } c) Touch(c);
    }

    /// <summary>The node was put under another parent: the colliders in its subtree have a new line of ancestors.</summary>
    internal void AncestryChanged(Node node)
    {
        if (_colliders.Count == 0) return;
        if (node.ColliderCount > 0) PairsMayChange(node);
        for (var i = 0; i < node.ChildCount; i++) AncestryChanged(node.GetChild(i));
    }

    /// <summary>
    /// Finds pairs that overlap a trigger now and did not after the previous pass.
    /// <paramref name="anyMayHaveMoved"/>: Jitter's step ran, so any dynamic body may be elsewhere.
    /// </summary>
    private void DetectTriggers(bool anyMayHaveMoved = false)
    {
        var reuse = !anyMayHaveMoved && !_fullTriggerPass && _touched.Count <= MaxTouchedForReuse;
        _overlapsNext.Clear();
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var box = trigger.Shape!.WorldBoundingBox;
            if (reuse && !trigger.Touched && !ReachedByTouched(in box))
            {
                KeepPairs(trigger);
                continue;
            }
            FindPairs(trigger, in box);
        }
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
        for (var i = 0; i < _touched.Count; i++) _touched[i].Touched = false;
        _touched.Clear();
        _fullTriggerPass = false;
    }

    // A still trigger no moved collider reaches: what overlapped it and stood still still does
    // (if it is still in the world and may still touch it); what moved away does not.
    private void KeepPairs(Collider trigger)
    {
        var kept = trigger.Overlapping!;
        var n = 0;
        for (var i = 0; i < kept.Count; i++)
        {
            var other = kept[i];
            if (!other.InWorld || other.Touched || !MayTouch(trigger, other)) continue;
            kept[n++] = other;
            _overlapsNext.Add(PairKey(trigger, other));
        }
        kept.RemoveRange(n, kept.Count - n);
    }

    private bool ReachedByTouched(in JBoundingBox box)
    {
        for (var i = 0; i < _touched.Count; i++)
        {
            var c = _touched[i];
            if (c.InWorld && !JBoundingBox.Disjoint(c.Shape!.WorldBoundingBox, box)) return true;
        }
        return false;
    }

    private void FindPairs(Collider trigger, in JBoundingBox box)
    {
        var tBody = trigger.Body!;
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
        var overlapping = trigger.Overlapping!;
        overlapping.Clear();
        var tOri = tBody.Orientation;
        var tPos = tBody.Position;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var other = _candidates[i];
            var oBody = other.Body!;
            var oOri = oBody.Orientation;
            var oPos = oBody.Position;
            if (!NarrowPhase.Overlap(trigger.Shape!, other.Shape!, in tOri, in oOri, in tPos, in oPos)) continue;
            var key = PairKey(trigger, other);
            _overlapsNext.Add(key);
            overlapping.Add(other);
            if (!_overlaps.Contains(key)) _entries.Add((trigger, other));
        }
    }

    private static long PairKey(Collider trigger, Collider other) => ((long)trigger.Id << 32) | (uint)other.Id;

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
