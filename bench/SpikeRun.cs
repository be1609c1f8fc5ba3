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
/// sums the component kinds' µs a frame in the frames that follow a stepped one against the rest;
/// `hooks` names the dearest hooks of a frame whose update or late update took 50 µs or more, and
/// `census` counts what the sight clearance walks in the frames after a stepped one and in the rest.
/// </summary>
internal static class SpikeRun
{
    private const double DefaultWarmUpSeconds = 3;
    private const double ShownMicros = 3;

    public static void Run(string[] args)
    {
        var levels = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 3;
        Kinds = args.Contains("kinds");
        Census = args.Contains("census");
        Hooks = args.Contains("hooks");
        // `warm S` plays S seconds before the levels shown instead of 3: with tiered compilation on,
        // the rarer paths (a pickup switched off, a crowd member placed) are still partly unoptimised
        // after 3 s, which a longer warm-up tells apart from the game's own cost.
        var at = Array.IndexOf(args, "warm");
        var warmUpSeconds = at > 0 && at + 1 < args.Length && double.TryParse(args[at + 1], out var w) ? w : DefaultWarmUpSeconds;
        var warm = Stopwatch.StartNew();
        var seed = 0;
        while (warm.Elapsed.TotalSeconds < warmUpSeconds) Play(1 + seed++ % 5, report: false);
        Console.WriteLine($"warm-up: {seed} levels in {warm.Elapsed.TotalSeconds:F1} s");
        for (var l = 0; l < levels; l++) Play(1 + l, report: true);
        if (Census)
        {
            Console.WriteLine($"what the sight clearance walks a frame, after a stepped one ({CensusFrames[1]}) and in the rest ({CensusFrames[0]}):");
            for (var k = 0; k < CensusNames.Length; k++)
                Console.WriteLine($"  {CensusNames[k],-32} {CensusSums[1, k] / (double)Math.Max(1, CensusFrames[1]),7:F2} vs {CensusSums[0, k] / (double)Math.Max(1, CensusFrames[0]),7:F2}");
        }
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
        var dearest = new List<string?>(4000);
        while (level.Next())
        {
            var before = rt.Physics.WorldSteps;
            if (Hooks && report)
            {
                FrameCosts.Clear();
                rt.HookCosts = FrameCosts;
            }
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
            if (Hooks) dearest.Add(DearestHooks(rt));
            if (Census) TakeCensus(rt, stepped.Count > 0 && stepped[^1] is not null);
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
            Console.WriteLine($"  {i + 2}: {times[i]:F0} µs ({phases}){(stepped[i] is { } j ? $"; Jitter: {j}" : "")}{(Hooks && dearest[i] is { } d ? $"; dearest hooks: {d}" : "")}");
        }
        var steppedTimes = Enumerable.Range(0, times.Count).Where(i => stepped[i] is not null).Select(i => times[i]).Order().ToList();
        if (steppedTimes.Count == 0) return;
        Console.WriteLine($"  {over} over 3×; {steppedTimes.Count} frames ran Jitter's step: median {steppedTimes[steppedTimes.Count / 2]:F1} µs, " +
                          $"90th percentile {steppedTimes[steppedTimes.Count * 9 / 10]:F1}, {steppedTimes.Count(t => t > 3 * median)} over 3×");
    }

    // With `census`: what the sight clearance's walk meets, summed over frames after a stepped one and the rest.
    private static bool Census;
    private static readonly string[] CensusNames = ["roots near the line", "  their active nodes", "  under the runner", "  with a dynamic body", "gates passed, camera short of them", "  their nodes", "faded renderers", "thrown items on the runner's layers", "  on the pickups' layers"];
    private static readonly long[,] CensusSums = new long[2, 9];
    private static readonly long[] CensusFrames = new long[2];

    private static void TakeCensus(Runtime rt, bool spill)
    {
        var s = spill ? 1 : 0;
        CensusFrames[s]++;
        var runner = TrayRunner.Game.GameManager.instance?.player;
        var camera = Camera.FindMain(rt);
        if (runner is null || camera is null) return;
        var eye = camera.Node.Position;
        var at = runner.Position;
        void Root(Node root)
        {
            if (!root.ActiveInHierarchy) return;
            var z = root.Position.Z;
            if (z < eye.Z - 4f || z > at.Z + 4f) return;
            CensusSums[s, 0]++;
            CensusSums[s, 1] += Count(root);
            for (var n = root; n is not null; n = n.Parent)
                if (n == runner) { CensusSums[s, 2]++; break; }
            if (root.GetComponent<RigidBody>() is not null) CensusSums[s, 3]++;
        }
        static int Count(Node n)
        {
            var c = 1;
            for (var i = 0; i < n.Children.Count; i++) if (n.Children[i].ActiveSelf) c += Count(n.Children[i]);
            return c;
        }
        foreach (var g in rt.Registry.Of<TrayRunner.Game.MultController>())
        {
            var gate = g.Node;
            if (!gate.ActiveInHierarchy) continue;
            var z = gate.Position.Z;
            if (z > eye.Z - 0.5f && z < at.Z - 0.05f)
            {
                CensusSums[s, 4]++;
                CensusSums[s, 5] += Count(gate);
            }
        }
        if (TrayRunner.Game.GameManager.instance is { } gm)
            foreach (var b in rt.Registry.Of<RigidBody>())
            {
                if (!b.Node.ActiveInHierarchy) continue;
                if (gm.playerLayer.Contains(b.Node.Layer)) CensusSums[s, 7]++;
                if (gm.foodLayer.Contains(b.Node.Layer)) CensusSums[s, 8]++;
            }
        foreach (var f in rt.Registry.Of<TrayRunner.Level.SightClearance>()) CensusSums[s, 6] += f.FadedCount;
        foreach (var o in rt.Registry.Of<TrayRunner.Game.ObsController>()) Root(o.Node);
        foreach (var o in rt.Registry.Of<TrayRunner.Game.AutoDestruct>()) Root(o.Node);
    }

    // With `hooks`: every hook of every frame timed, and a frame whose update or late update took
    // HookSpikeMicros or more names its dearest kinds (taken after the frame's clock stopped).
    private static bool Hooks;
    private const double HookSpikeMicros = 50;
    private static readonly HookCosts FrameCosts = new();

    private static string? DearestHooks(Runtime rt)
    {
        if (rt.Timings[FramePhase.Update] * 1000.0 < HookSpikeMicros && rt.Timings[FramePhase.LateUpdate] * 1000.0 < HookSpikeMicros)
            return null;
        // What the two phases took outside every hook: the runtime's own walk of the components,
        // or time the process did not run at all.
        var phases = (rt.Timings[FramePhase.Update] + rt.Timings[FramePhase.LateUpdate]) * 1000.0;
        var inHooks = FrameCosts.Totals().Sum(t => t.Microseconds);
        return string.Join(", ", FrameCosts.Totals().OrderByDescending(t => t.Microseconds).Take(3)
            .Select(t => $"{(t.Late ? "late " : "")}{t.Kind.Name} {t.Microseconds:F0} ({t.Calls} calls)")) + $"; outside them {phases - inHooks:F0}";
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
