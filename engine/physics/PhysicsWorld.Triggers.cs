using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TrayRunner.Engine;

// Trigger overlaps found after each fixed step, and the entered hooks raised once the steps are done.
//
// Most of a street stands still: pickups and gates wait for the runner, and only the runner, a
// few crossers and a spill's thrown items move. A pair of colliders neither of which moved since the
// last pass overlaps exactly as it did then, so a trigger that did not move, and that no moved
// collider reaches, keeps its last pairs without a query of its own. After Jitter's step the moved
// ones are the dynamic bodies awake and the kinematic ones it carried. The first pass after the layer
// matrix changed, and a pass with more moved colliders than triggers, look at every trigger afresh.
public sealed partial class PhysicsWorld
{
    // Colliders whose pairs must be looked at again (their Touched flag), since the last pass.
    private readonly List<Collider> _touched = new(32);
    private bool _fullTriggerPass = true;

    // Up to this many moved colliders, each trigger's box is tested against each of theirs: cheaper
    // than a query of the tree per moved collider.
    private const int MaxTouchedForBoxTests = 16;

    // Triggers a touched collider reaches (their Recheck flag), found for this pass.
    private readonly List<Collider> _recheck = new(64);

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
    /// <paramref name="stepped"/>: Jitter's step ran, so every dynamic body awake, and every
    /// kinematic body it carried, may be elsewhere.
    /// </summary>
    private void DetectTriggers(bool stepped = false)
    {
        if (stepped)
        {
            for (var i = 0; i < _dynamic.Count; i++)
                if (_dynamic[i].Body!.IsActive) Touch(_dynamic[i]);
            for (var i = 0; i < _moving.Count; i++)
                if (_moving[i].InWorld) Touch(_moving[i]);
        }
        // A few moved colliders are checked against each trigger's box directly; more of them find
        // the triggers they reach through the tree; past a quarter as many as there are triggers,
        // looking at every trigger afresh is the cheaper way.
        var reuse = !_fullTriggerPass && (_touched.Count <= MaxTouchedForBoxTests || _touched.Count * 4 < _triggers.Count);
        var byTree = reuse && _touched.Count > MaxTouchedForBoxTests;
        if (byTree) FindReached();
        else if (reuse) TouchedBounds();
        _overlapsNext.Clear();
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            if (reuse && !trigger.Touched && !(byTree ? trigger.Recheck : ReachedByTouched(trigger.Shape!.WorldBoundingBox)))
            {
                KeepPairs(trigger);
                continue;
            }
            FindPairs(trigger, trigger.Shape!.WorldBoundingBox);
        }
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
        for (var i = 0; i < _touched.Count; i++) _touched[i].Touched = false;
        _touched.Clear();
        for (var i = 0; i < _recheck.Count; i++) _recheck[i].Recheck = false;
        _recheck.Clear();
        _fullTriggerPass = false;
    }

    // Marks the triggers whose pairs a moved collider may have changed: the moved triggers
    // themselves, and every trigger whose box meets a moved collider's box now. One that it left
    // keeps its other pairs and drops it (KeepPairs).
    private void FindReached()
    {
        var sink = _proxies;
        for (var i = 0; i < _touched.Count; i++)
        {
            var c = _touched[i];
            if (!c.InWorld) continue;
            if (c.IsTrigger) Recheck(c);
            sink.Clear();
            var into = new ProxySink(sink);
            _world.DynamicTree.Query(ref into, c.Shape!.WorldBoundingBox);
            for (var k = 0; k < sink.Count; k++)
                if (sink[k] is RigidBodyShape { RigidBody.Tag: Collider { IsTrigger: true, InWorld: true } trigger }) Recheck(trigger);
        }
    }

    // The box round every touched collider in the world this pass (empty when none is): most triggers
    // lie far from all of them, and one test against it spares each of those a test per collider.
    private JBoundingBox _touchedBounds;

    private void TouchedBounds()
    {
        var any = false;
        var bounds = default(JBoundingBox);
        for (var i = 0; i < _touched.Count; i++)
        {
            var c = _touched[i];
            if (!c.InWorld) continue;
            var box = c.Shape!.WorldBoundingBox;
            if (!any)
            {
                bounds = box;
                any = true;
                continue;
            }
            bounds.Min = JVector.Min(bounds.Min, box.Min);
            bounds.Max = JVector.Max(bounds.Max, box.Max);
        }
        // Min above Max: disjoint from every box.
        _touchedBounds = any ? bounds : new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
    }

    private bool ReachedByTouched(in JBoundingBox box)
    {
        if (JBoundingBox.Disjoint(_touchedBounds, box)) return false;
        for (var i = 0; i < _touched.Count; i++)
        {
            var c = _touched[i];
            if (c.InWorld && !JBoundingBox.Disjoint(c.Shape!.WorldBoundingBox, box)) return true;
        }
        return false;
    }

    private void Recheck(Collider trigger)
    {
        if (trigger.Recheck) return;
        trigger.Recheck = true;
        _recheck.Add(trigger);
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

    private void FindPairs(Collider trigger, JBoundingBox box)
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
