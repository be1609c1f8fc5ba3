using System.Diagnostics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Bench;

/// <summary>
/// What the game does in a few chosen frames of one bot-played level: `events seed from to` plays the
/// level after the usual warm-up and, for each frame from..to (numbered as `spikes` numbers them),
/// prints its µs, its phases of 2 µs or more, the dearest hooks of each kind (first frame, update,
/// late update), the tasks alive after it and the tray's count. Every hook is timed in those frames
/// (about 65 ns a call more), so the frame's total reads a little high; the phases say where it went.
/// `events repeat [levels] [runs]` lists the frames over three times the median that come back in
/// every run (see <see cref="Repeat"/>).
/// </summary>
internal static class EventsRun
{
    private const double WarmUpSeconds = 3;
    private const double ShownMicros = 2;

    public static void Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "repeat")
        {
            Repeat(args.Length > 2 && int.TryParse(args[2], out var l) ? l : 3, args.Length > 3 && int.TryParse(args[3], out var r) ? r : 7);
            return;
        }
        if (args.Length > 5 && args[1] == "sum")
        {
            Sum(int.Parse(args[2]), int.Parse(args[3]), int.Parse(args[4]), int.Parse(args[5]));
            return;
        }
        var seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        var from = args.Length > 2 && int.TryParse(args[2], out var f) ? f : 2;
        var to = args.Length > 3 && int.TryParse(args[3], out var t) ? t : from;
        var warm = Stopwatch.StartNew();
        var n = 0;
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds) Play(1 + n++ % 5, 0, -1);
        Play(seed, from, to);
    }

    /// <summary>
    /// `events repeat [levels] [runs]`: each level is played <paramref name="runs"/> times and every
    /// frame takes its median over the runs, so a frame the machine happened to preempt in one run
    /// drops out and what is left is the game's own work. The frames whose median is over three times
    /// the level's median are listed in runs of consecutive frames, with each phase's median summed.
    /// </summary>
    private static void Repeat(int levels, int runs)
    {
        var warm = Stopwatch.StartNew();
        var n = 0;
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds) Play(1 + n++ % 5, 0, -1);
        var total = 0;
        for (var seed = 1; seed <= levels; seed++)
        {
            var times = new List<double[]>();
            var phases = new List<double[][]>();
            for (var r = 0; r < runs; r++)
            {
                var (t, p) = Timed(seed);
                times.Add(t);
                phases.Add(p);
            }
            var frames = times.Min(t => t.Length);
            var med = new double[frames];
            var phaseMed = new double[frames][];
            for (var f = 0; f < frames; f++)
            {
                med[f] = Median(times.Select(t => t[f]));
                phaseMed[f] = new double[FrameTimings.Count];
                for (var p = 0; p < FrameTimings.Count; p++) phaseMed[f][p] = Median(phases.Select(x => x[f][p]));
            }
            var median = Median(med);
            var over = Enumerable.Range(0, frames).Where(f => med[f] > 3 * median).ToList();
            total += over.Count;
            var sorted = med.Order().ToArray();
            Console.WriteLine($"seed {seed}: {frames} frames, median of the {runs} runs' medians per frame {median:F1} µs, p99 {sorted[(int)(0.99 * (sorted.Length - 1))]:F1}; {over.Count} frames over 3× ({3 * median:F0} µs) in the median run:");
            for (var i = 0; i < over.Count;)
            {
                var j = i;
                while (j + 1 < over.Count && over[j + 1] - over[j] <= 2) j++;
                var group = over.GetRange(i, j - i + 1);
                var sum = new double[FrameTimings.Count];
                foreach (var f in group)
                    for (var p = 0; p < sum.Length; p++) sum[p] += phaseMed[f][p];
                var top = string.Join(", ", Enumerable.Range(0, sum.Length).Where(p => sum[p] / group.Count >= 2).OrderByDescending(p => sum[p])
                    .Select(p => $"{FrameTimings.NameOf((FramePhase)p)} {sum[p] / group.Count:F0}"));
                var first = group[0] + 2;
                var last = group[^1] + 2;
                Console.WriteLine($"  {(first == last ? $"{first}" : $"{first}–{last}")}: {group.Count} over, {group.Average(f => med[f]):F0} µs each ({top})");
                i = j + 1;
            }
        }
        Console.WriteLine($"over {levels} levels: {total} frames over 3× the median in the median run");
    }

    /// <summary>
    /// `events sum seed from to runs`: what frames from..to of one level cost, by phase: each phase
    /// summed over those frames in each of <paramref name="runs"/> plays, and the median of the sums.
    /// </summary>
    private static void Sum(int seed, int from, int to, int runs)
    {
        var warm = Stopwatch.StartNew();
        var n = 0;
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds) Play(1 + n++ % 5, 0, -1);
        var sums = new List<double[]>();
        for (var r = 0; r < runs; r++)
        {
            var (times, phases) = Timed(seed);
            var sum = new double[FrameTimings.Count + 1];
            for (var f = from - 2; f <= to - 2 && f < times.Length; f++)
            {
                sum[^1] += times[f];
                for (var p = 0; p < FrameTimings.Count; p++) sum[p] += phases[f][p];
            }
            sums.Add(sum);
        }
        var parts = string.Join(", ", Enumerable.Range(0, FrameTimings.Count).Select(p => (p, us: Median(sums.Select(x => x[p]))))
            .Where(x => x.us >= 1).Select(x => $"{FrameTimings.NameOf((FramePhase)x.p)} {x.us:F0}"));
        Console.WriteLine($"seed {seed}, frames {from}–{to}, median of {runs} runs: {Median(sums.Select(x => x[^1])):F0} µs ({parts})");
    }

    private static double Median(IEnumerable<double> values)
    {
        var a = values.Order().ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }

    // One level's step times and phases (µs), frame by frame from the first step after the load's.
    private static (double[] Times, double[][] Phases) Timed(int seed)
    {
        var rt = BotStreet.Create(seed);
        rt.LoadSceneNow(0);
        rt.Step(1f / 60f);
        var sw = new Stopwatch();
        var level = new LevelThrough();
        var times = new List<double>(4000);
        var phases = new List<double[]>(4000);
        while (level.Next())
        {
            sw.Restart();
            rt.Step(1f / 60f);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMicroseconds);
            var p = new double[FrameTimings.Count];
            for (var k = 0; k < p.Length; k++) p[k] = rt.Timings[(FramePhase)k] * 1000.0;
            phases.Add(p);
        }
        return ([.. times], [.. phases]);
    }

    private static void Play(int seed, int from, int to)
    {
        var rt = BotStreet.Create(seed);
        rt.LoadSceneNow(0);
        rt.Step(1f / 60f);
        var costs = new HookCosts();
        var sw = new Stopwatch();
        var level = new LevelThrough();
        var frame = 1;
        while (level.Next())
        {
            frame++;
            var shown = frame >= from && frame <= to;
            costs.Clear();
            // The warm-up times every hook too, so the timed paths are compiled before the frames shown.
            rt.HookCosts = shown || to < 0 ? costs : null;
            sw.Restart();
            rt.Step(1f / 60f);
            sw.Stop();
            if (!shown) continue;
            var phases = string.Join(", ", Enumerable.Range(0, FrameTimings.Count)
                .Select(p => (Name: FrameTimings.NameOf((FramePhase)p), Us: rt.Timings[(FramePhase)p] * 1000.0))
                .Where(p => p.Us >= ShownMicros).OrderByDescending(p => p.Us).Select(p => $"{p.Name} {p.Us:F0}"));
            var gm = GameManager.instance;
            Console.WriteLine($"{frame}: {sw.Elapsed.TotalMicroseconds:F0} µs ({phases}); tasks {rt.LiveTaskCount}, count {gm?.curCount}, carried {gm?.activeFood.Count}, stage {gm?.gameStage}");
            var first = costs.FirstFrameTotals().OrderByDescending(c => c.Microseconds).Take(4)
                .Select(c => $"{c.Kind.Name} {c.Microseconds:F1} ({c.Calls})").ToList();
            if (first.Count > 0) Console.WriteLine($"    first frame: {string.Join(", ", first)}");
            foreach (var late in new[] { false, true })
            {
                var top = costs.Totals().Where(c => c.Late == late && c.Microseconds >= 0.5).OrderByDescending(c => c.Microseconds).Take(5)
                    .Select(c => $"{c.Kind.Name} {c.Microseconds:F1} ({c.Calls})").ToList();
                if (top.Count > 0) Console.WriteLine($"    {(late ? "late" : "update")}: {string.Join(", ", top)}");
            }
        }
    }
}
