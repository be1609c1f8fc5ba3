using System.Diagnostics;

namespace TrayRunner.Engine;

/// <summary>
/// Time spent in the first-frame, per-frame and late per-frame hooks, summed by component kind, for a benchmark
/// that asks where the update phases go. Off unless a <see cref="HookCosts"/> is set on
/// <see cref="Runtime.HookCosts"/>: with none set the runtime times nothing per component.
/// </summary>
public sealed class HookCosts
{
    private readonly Dictionary<Type, (long Ticks, long Calls)> _update = new();
    private readonly Dictionary<Type, (long Ticks, long Calls)> _late = new();
    private readonly Dictionary<Type, (long Ticks, long Calls)> _first = new();

    /// <summary>Adds one hook call of <paramref name="kind"/> that took <paramref name="ticks"/> <see cref="Stopwatch"/> ticks.</summary>
    public void Add(Type kind, bool late, long ticks)
    {
        var table = late ? _late : _update;
        table.TryGetValue(kind, out var was);
        table[kind] = (was.Ticks + ticks, was.Calls + 1);
    }

    /// <summary>Adds one first-frame hook call of <paramref name="kind"/> that took <paramref name="ticks"/> <see cref="Stopwatch"/> ticks.</summary>
    public void AddFirstFrame(Type kind, long ticks)
    {
        _first.TryGetValue(kind, out var was);
        _first[kind] = (was.Ticks + ticks, was.Calls + 1);
    }

    /// <summary>Each kind's first-frame hooks: total microseconds and number of calls.</summary>
    public IEnumerable<(Type Kind, double Microseconds, long Calls)> FirstFrameTotals()
    {
        foreach (var (k, v) in _first) yield return (k, v.Ticks * 1e6 / Stopwatch.Frequency, v.Calls);
    }

    /// <summary>
    /// Each kind's total in microseconds and its number of calls, per-frame hooks first
    /// (<c>Late</c> false), then late ones.
    /// </summary>
    public IEnumerable<(Type Kind, bool Late, double Microseconds, long Calls)> Totals()
    {
        foreach (var (k, v) in _update) yield return (k, false, v.Ticks * 1e6 / Stopwatch.Frequency, v.Calls);
        foreach (var (k, v) in _late) yield return (k, true, v.Ticks * 1e6 / Stopwatch.Frequency, v.Calls);
    }

    /// <summary>Forgets every total.</summary>
    public void Clear()
    {
        _update.Clear();
        _late.Clear();
        _first.Clear();
    }
}
