using System.Diagnostics;
using Jitter2;
using TrayRunner.Engine;

namespace TrayRunner.Bench;

/// <summary>
/// The frames over three times the median, one by one: the bot plays levels as in the level run,
/// after the same warm-up, and each such frame is listed with the phases that took 3 µs or more,
/// and, when Jitter's step ran in it, that step's own phases and the bodies awake. At the end the
/// frames that ran Jitter's step are summed up: how many, their median and 90th percentile, and how
/// many of them were over three times the median. `spikes [levels] kinds` also times every hook and
/// sums the component kinds' µs a frame in the frames that follow a stepped one against the rest.
/// </summary>
internal static class SpikeRun
{
    private const double WarmUpSeconds = 3;
    private const double ShownMicros = 3;

    public static void Run(string[] args)
    {
        var levels = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 3;
        Kinds = args.Contains("kinds");
        var warm = Stopwatch.StartNew();
        var seed = 0;
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds) Play(1 + seed++ % 5, report: false);
        for (var l = 0; l < levels; l++) Play(1 + l, report: true);
        if (!Kinds) return;
        Console.WriteLine($"µs a frame by component kind, in frames after a stepped one ({SpillFrames}) and in the rest ({OtherFrames}):");
        var other = OtherCosts.Totals().ToDictionary(t => (t.Kind, t.Late), t => t.Microseconds);
        foreach (var (kind, late, us, calls) in SpillCosts.Totals().OrderByDescending(t => t.Microseconds).Take(15))
            Console.WriteLine($"  {(late ? "late " : "")}{kind.Name,-28} {us / SpillFrames,7:F2} vs {other.GetValueOrDefault((kind, late)) / OtherFrames,7:F2}");
    }

    // With `kinds`: every hook is timed (which adds a little to each call), in two tallies.
    private static bool Kinds;
    private static readonly HookCosts SpillCosts = new(), OtherCosts = new();
    private static long SpillFrames, OtherFrames;

    private static void Play(int seed, bool report)
    {
        var rt = BotStreet.Create(seed);
        rt.LoadSceneNow(0);
        rt.Step(1f / 60f);
        var times = new List<double>(4000);
        var split = new List<double[]>(4000);
        var stepped = new List<string?>(4000);
        var sw = new Stopwatch();
        var level = new LevelThrough();
        while (level.Next())
        {
            var before = rt.Physics.WorldSteps;
            if (Kinds && report)
            {
                var spill = stepped.Count > 0 && stepped[^1] is not null;
                rt.HookCosts = spill ? SpillCosts : OtherCosts;
                if (spill) SpillFrames++;
                else OtherFrames++;
            }
            sw.Restart();
            rt.Step(1f / 60f);
            sw.Stop();
            if (!report) continue;
            times.Add(sw.Elapsed.TotalMicroseconds);
            var phases = new double[FrameTimings.Count];
            for (var p = 0; p < phases.Length; p++) phases[p] = rt.Timings[(FramePhase)p] * 1000.0;
            split.Add(phases);
            stepped.Add(rt.Physics.WorldSteps == before ? null : JitterPhases(rt));
        }
        if (!report) return;

        var median = FrameStatistics.Median(times);
        Console.WriteLine($"seed {seed}: {times.Count} frames, median {median:F1} µs; frames over 3× ({3 * median:F0} µs):");
        var over = 0;
        for (var i = 0; i < times.Count; i++)
        {
            if (times[i] <= 3 * median) continue;
            over++;
            var phases = string.Join(", ", Enumerable.Range(0, FrameTimings.Count).Where(p => split[i][p] >= ShownMicros)
                .OrderByDescending(p => split[i][p]).Select(p => $"{FrameTimings.NameOf((FramePhase)p)} {split[i][p]:F0}"));
            Console.WriteLine($"  {i + 2}: {times[i]:F0} µs ({phases}){(stepped[i] is { } j ? $"; Jitter: {j}" : "")}");
        }
        var steppedTimes = Enumerable.Range(0, times.Count).Where(i => stepped[i] is not null).Select(i => times[i]).Order().ToList();
        if (steppedTimes.Count == 0) return;
        Console.WriteLine($"  {over} over 3×; {steppedTimes.Count} frames ran Jitter's step: median {steppedTimes[steppedTimes.Count / 2]:F1} µs, " +
                          $"90th percentile {steppedTimes[steppedTimes.Count * 9 / 10]:F1}, {steppedTimes.Count(t => t > 3 * median)} over 3×");
    }

    private static string JitterPhases(Runtime rt)
    {
        var w = rt.Physics.JitterWorld;
        var parts = new List<string>();
        for (var k = 0; k < (int)World.Timings.Last; k++)
        {
            var us = w.DebugTimings[k] * 1000.0;
            if (us >= ShownMicros) parts.Add($"{(World.Timings)k} {us:F0}");
        }
        parts.Add($"awake {w.RigidBodies.ActiveCount}");
        return string.Join(", ", parts);
    }
}
