using System.Diagnostics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// The whole-level timing run: load the street, let the bot play at 60 frames per second of game
/// time through the whole level to its result (and the crowd's reaction after it), and report the
/// cost of each frame. Everything a level clones or sizes is made while it loads, so after its
/// first second no frame should allocate: each one that does is listed with its bytes.
/// </summary>
internal static class LevelRun
{
    // The crowd's walk, its emoji bursts and the camera's flight all finish within two seconds of the result.

    // The first second of a level still settles (first frames of what the layout made); it is not held to zero.
    private const int SettleFrames = 60;

    private const double WarmUpSeconds = 3;
    private const double MaxWarmUpSeconds = 30;

    public static void Run(int runs)
    {
        Console.WriteLine("whole-level run: load the street, autoplay at 60 fps of game time to the level's result and two seconds past it");
        // Tiering keeps recompiling for several levels after the first; DOTNET_TieredCompilation=0
        // gives optimised code from the start, and levels that read alike.
        Console.WriteLine($"tiered compilation: {(AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out var on) ? on : Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") != "0")}");
        // Whole levels first, unreported, for at least three seconds of wall time: a level plays in
        // a tenth of a second here, and with tiering on the runtime needs a few seconds of steady
        // calls before the optimised code takes over (one warm-up level read three times slower).
        // Three seconds were not always enough: the first measured level could still have 60-odd
        // methods recompiled in it, each swap a slow frame that is the runtime's and not the game's.
        // So the warm-up goes on until two whole levels in a row compiled nothing (within a bound):
        // the runtime promotes a method some time after its calls are counted, so one quiet level
        // can still be followed by a busy one.
        // The warm-up levels report too, into nothing, so that the report's own code is compiled
        // before the measured levels and the count below is the game's.
        var warmUp = Stopwatch.StartNew();
        var warmUpLevels = 0;
        long compiledInLast = 0, compiledBeforeLast;
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        do
        {
            Measure(seed: 1 + warmUpLevels % 5, report: true);
            compiledBeforeLast = compiledInLast;
            compiledInLast = _compiledInLevel;
            warmUpLevels++;
        }
        while ((warmUp.Elapsed.TotalSeconds < WarmUpSeconds || compiledInLast + compiledBeforeLast > 0) && warmUp.Elapsed.TotalSeconds < MaxWarmUpSeconds);
        Console.SetOut(console);
        Console.WriteLine($"warm-up: {warmUpLevels} levels in {warmUp.Elapsed.TotalSeconds:F1} s, the last two of them compiling {compiledInLast + compiledBeforeLast} methods");
        var compiledWhileMeasured = 0L;
        var medians = new List<double>(runs);
        var p99s = new List<double>(runs);
        var worstBytes = 0L;
        var worstLate = 0L;
        var allocating = 0;
        for (var r = 0; r < runs; r++)
        {
            var (median, p99, worst, late, frames) = Measure(seed: 1 + r, report: true);
            compiledWhileMeasured += _compiledInLevel;
            medians.Add(median);
            p99s.Add(p99);
            worstBytes = Math.Max(worstBytes, worst);
            worstLate = Math.Max(worstLate, late);
            allocating += frames;
        }
        Console.WriteLine(
            $"over {runs} levels: frame µs median {FrameStatistics.Median(medians):F1} (range {medians.Min():F1}–{medians.Max():F1}), " +
            $"p99 median {FrameStatistics.Median(p99s):F1}; frames allocating after the first second {allocating} " +
            $"(worst of those {worstLate} B), worst frame {worstBytes} B; methods compiled while the levels played {compiledWhileMeasured}");
    }

    /// <summary>
    /// One level; returns its median and p99 frame µs, its worst frame's bytes, the worst bytes of a
    /// frame after the first second and how many frames after the first second allocated.
    /// </summary>
    // Methods the runtime compiled while the last measured level loaded and played (not while it was reported).
    private static long _compiledInLevel;

    private static (double Median, double P99, long WorstBytes, long WorstLate, int Allocating) Measure(int seed, bool report)
    {
        var compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
        var rt = BotStreet.Create(seed);
        var load = Stopwatch.StartNew();
        rt.LoadSceneNow(0);
        rt.Step(1f / 60f); // the first frame lays out the street: part of loading
        load.Stop();

        var times = new List<double>(4000);
        var bytes = new List<long>(4000);
        // Each allocating frame's bytes by phase ("physics 4176"), so a report names where it happened.
        var where = new Dictionary<int, string>();
        // Each frame's phases, to name where the worst frames went.
        var phaseLog = new List<double[]>(report ? 4000 : 0);
        var sw = new Stopwatch();
        // The runtime's own phase timings, summed over the level: where a frame goes.
        var phases = new double[FrameTimings.Count];
        var level = new LevelThrough();
        while (level.Next())
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            rt.Step(1f / 60f);
            sw.Stop();
            var after = GC.GetAllocatedBytesForCurrentThread();
            times.Add(sw.Elapsed.TotalMicroseconds);
            bytes.Add(after - before);
            if (report && after != before && times.Count > SettleFrames) where[times.Count - 1] = PhasesThatAllocated(rt.Timings);
            for (var p = 0; p < phases.Length; p++) phases[p] += rt.Timings[(FramePhase)p];
            if (report)
            {
                var split = new double[FrameTimings.Count];
                for (var p = 0; p < split.Length; p++) split[p] = rt.Timings[(FramePhase)p] * 1000.0;
                phaseLog.Add(split);
            }
        }
        _compiledInLevel = System.Runtime.JitInfo.GetCompiledMethodCount() - compiledBefore;
        if (!report) return default;

        // Every allocating frame after the first second, by its frame number (the first frame of
        // play is 2: frame 1 lays out the street and counts as loading).
        var late = new List<string>();
        var worstLate = 0L;
        var earlyAllocating = 0;
        for (var i = 0; i < bytes.Count; i++)
        {
            if (bytes[i] == 0) continue;
            if (i < SettleFrames) { earlyAllocating++; continue; }
            late.Add($"{i + 2}:{bytes[i]}({where.GetValueOrDefault(i, "")})");
            worstLate = Math.Max(worstLate, bytes[i]);
        }
        var median = FrameStatistics.Median(times);
        var p99 = FrameStatistics.P99(times);
        var worst = bytes.Max();
        var gm = GameManager.instance!;
        Console.WriteLine(
            $"seed {seed}: load {load.Elapsed.TotalMilliseconds:F1} ms; {times.Count} frames; " +
            $"frame µs median {median:F1}, p99 {p99:F1}, worst {times.Max():F1}; " +
            $"worst frame {worst} B; allocating frames: {earlyAllocating} in the first second, {late.Count} after it " +
            $"(worst {worstLate} B); carried {gm.curCount}/{gm.totalFood}, pass {gm.passVal}: {gm.gameStage}");
        if (late.Count > 0) Console.WriteLine($"  after the first second, frame:bytes  {string.Join(' ', late)}");
        var worstFrames = Enumerable.Range(0, times.Count).OrderByDescending(i => times[i]).Take(5)
            .Select(i => $"{i + 2}: {times[i]:F0} µs ({Dominant(phaseLog[i])})");
        Console.WriteLine($"  worst frames: {string.Join("; ", worstFrames)}");
        Console.WriteLine($"  {SpikeTally(times, phaseLog, median)}");
        var perPhase = new System.Text.StringBuilder("  mean µs per frame by phase:");
        for (var p = 0; p < phases.Length; p++)
            perPhase.Append($" {FrameTimings.NameOf((FramePhase)p)} {phases[p] * 1000.0 / times.Count:F2};");
        Console.WriteLine(perPhase.ToString().TrimEnd(';'));
        return (median, p99, worst, worstLate, late.Count);
    }

    // The frames over three times the median, counted by the phase that took most of each: what
    // the p99 is made of.
    private static string SpikeTally(List<double> times, List<double[]> phaseLog, double median)
    {
        var byPhase = new int[FrameTimings.Count];
        var spikes = 0;
        for (var i = 0; i < times.Count; i++)
        {
            if (times[i] <= 3 * median) continue;
            spikes++;
            var split = phaseLog[i];
            var top = 0;
            for (var p = 1; p < split.Length; p++) if (split[p] > split[top]) top = p;
            byPhase[top]++;
        }
        var parts = Enumerable.Range(0, byPhase.Length).Where(p => byPhase[p] > 0).OrderByDescending(p => byPhase[p])
            .Select(p => $"{FrameTimings.NameOf((FramePhase)p)} {byPhase[p]}");
        return $"frames over 3× the median: {spikes} of {times.Count} (by their largest phase: {string.Join(", ", parts)})";
    }

    // The phases that took most of a frame, largest first.
    private static string Dominant(double[] split)
    {
        var order = Enumerable.Range(0, split.Length).OrderByDescending(p => split[p]).Take(2);
        return string.Join(", ", order.Select(p => $"{FrameTimings.NameOf((FramePhase)p)} {split[p]:F0}"));
    }

    private static string PhasesThatAllocated(FrameTimings timings)
    {
        var parts = new List<string>();
        for (var p = 0; p < FrameTimings.Count; p++)
            if (timings.BytesOf((FramePhase)p) != 0) parts.Add($"{FrameTimings.NameOf((FramePhase)p)} {timings.BytesOf((FramePhase)p)}");
        return string.Join(", ", parts);
    }
}
