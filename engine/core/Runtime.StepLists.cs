using System.Runtime.CompilerServices;
namespace TrayRunner.Engine;

// The lists the per-frame and late per-frame walks go through. A streamed street keeps many
// clones parked on inactive nodes, and visiting each of them every frame only to skip it was a
// good part of a frame; so the lists hold, in creation order, the components that may take a step
// now, and nothing much more:
// - a component leaves a list when a walk finds it cannot step (switched off, its node inactive,
//   destroyed, or asleep): only after something stopped somewhere does a walk look for those;
//   one that is switched on but has not had its first-frame step yet stays;
// - it comes back, at its place by creation order, as soon as something may let it step again
//   (switched on, its node switched on, its first-frame step taken, woken up).
// A component that comes back during a walk at a place the walk has not reached yet is visited in
// that walk, exactly as if it had never left; one that comes back behind the walk waits for the
// next frame, as it would have then too. Each walk still checks every component it visits.
public sealed partial class Runtime
{
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    // Something in a list may no longer step: the next walk of that list drops what cannot.
    private bool _updatersStale;
    private bool _lateUpdatersStale;
    // The list being walked, the walk's place in it and its end (components that join during a
    // walk are left to the next frame, as ever).
    private List<Component>? _walking;
    private int _walkAt;
    private int _walkEnd;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void JoinStepLists(Component c, HookTable hooks)
    {
        c.TakesUpdate = hooks.Update;
        c.TakesLateUpdate = hooks.LateUpdate;
        // The newest serial: the end of the list is its place.
        c.InUpdaters = hooks.Update;
        c.InLateUpdaters = hooks.LateUpdate;
        if (hooks.Update) _updaters.Add(c);
        if (hooks.LateUpdate) _lateUpdaters.Add(c);
    }

    private void ClearStepLists()
    {
        // What leaves with the scene is in no list any more, whatever may still hold it.
        foreach (var c in _updaters) c.InUpdaters = false;
        foreach (var c in _lateUpdaters) c.InLateUpdaters = false;
        _updaters.Clear();
        _lateUpdaters.Clear();
        _updatersStale = false;
        _lateUpdatersStale = false;
    }

    private void SweepStepLists()
    {
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>
    /// <paramref name="c"/> may step from now on (switched on, its node switched on, started, or
    /// woken): it is queued for its first-frame step if it still needs one, and put back into the
    /// step lists it left.
    /// </summary>
    internal void MayStep(Component c)
    {
        QueueStart(c);
        if (c.IsDestroyed || !c.Registered) return;
        if (c.TakesUpdate && !c.InUpdaters && !c.UpdatesAsleep)
        {
            Insert(_updaters, c);
            c.InUpdaters = true;
        }
        if (c.TakesLateUpdate && !c.InLateUpdaters)
        {
            Insert(_lateUpdaters, c);
            c.InLateUpdaters = true;
        }
    }

    /// <summary>Something may have stopped stepping (switched off, a node switched off): the next walks look.</summary>
    internal void NoteMaybeStopped()
    {
        _updatersStale = true;
        _lateUpdatersStale = true;
    }

    /// <summary>A component asked to sleep: the next per-frame walk drops it.</summary>
    internal void NoteAsleep() => _updatersStale = true;

    // At its place by serial. During a walk of the same list, the walk's place and end move with
    // what they point at; the place found is never past the end, since everything after the end
    // joined during this walk and is newer than any component that can come back.
    private void Insert(List<Component> list, Component c)
    {
        var serial = c.Serial;
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (list[mid].Serial < serial) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, c);
        if (!ReferenceEquals(list, _walking)) return;
        if (lo <= _walkAt) _walkAt++;
        _walkEnd++;
    }

    // Drops what cannot step until MayStep brings it back. One switched on that has not started
    // yet stays: it starts in the next first-frame pass, and putting it back then would cost more.
    private static void Compact(List<Component> list, bool late)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsSwitchedOn && (late || !c.UpdatesAsleep)) list[kept++] = c;
            else if (late) c.InLateUpdaters = false;
            else c.InUpdaters = false;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private void RunUpdates(List<Component> list, bool late)
    {
        if (late ? _lateUpdatersStale : _updatersStale)
        {
            Compact(list, late);
            if (late) _lateUpdatersStale = false;
            else _updatersStale = false;
        }
        _walking = list;
        _walkEnd = list.Count;
        try
        {
            // The hook timer is read once a walk; without one (play) the walk has no timing in it.
            var costs = HookCosts;
            if (costs is null) Walk(list, late);
            else WalkTimed(list, late, costs);
        }
        finally
        {
            _walking = null;
        }
    }

    private void Walk(List<Component> list, bool late)
    {
        for (_walkAt = 0; _walkAt < _walkEnd; _walkAt++)
        {
            var c = list[_walkAt];
            if (!c.IsLive) continue;
            try
            {
                if (late) c.InvokeLateUpdate(); else c.InvokeUpdate();
            }
            catch (Exception e)
            {
                ReportFailure(c, late ? "late per-frame step" : "per-frame step", e);
            }
        }
    }

    private void WalkTimed(List<Component> list, bool late, HookCosts costs)
    {
        for (_walkAt = 0; _walkAt < _walkEnd; _walkAt++)
        {
            var c = list[_walkAt];
            if (!c.IsLive) continue;
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                if (late) c.InvokeLateUpdate(); else c.InvokeUpdate();
            }
            catch (Exception e)
            {
                ReportFailure(c, late ? "late per-frame step" : "per-frame step", e);
            }
            costs.Add(c.GetType(), late, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }
}
