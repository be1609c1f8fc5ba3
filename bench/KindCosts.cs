using System.Diagnostics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// Where a whole-level frame goes, by phase and by component kind: levels played as in the
/// whole-level run, after the same warm-up, with every hook call timed (the timing itself adds a
/// little to each call, so the kinds' sum reads a bit above the untimed update phases).
/// </summary>
internal static class KindCosts
{
    public static void Run(int levels)
    {
        var warmUp = Stopwatch.StartNew();
        var n = 0;
        // Warmed up with the timer on, so the timer's own code is compiled before the first measured frame.
        do Play(1 + n++ % 5, new HookCosts(), null, new HookCosts(), new double[FrameTimings.Count]);
        while (warmUp.Elapsed.TotalSeconds < 3);
        var costs = new HookCosts();
        var firstCosts = new HookCosts();
        var phases = new double[FrameTimings.Count];
        var firstPhases = new double[FrameTimings.Count];
        long frames = 0;
        for (var seed = 1; seed <= levels; seed++) frames += Play(seed, costs, phases, firstCosts, firstPhases);
        Console.WriteLine($"tiered compilation: {Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") != "0"}; {levels} levels, {frames} frames");
        Console.WriteLine("µs per frame by phase (hooks timed):");
        for (var i = 0; i < FrameTimings.Count; i++) Console.WriteLine($"  {(FramePhase)i,-18} {phases[i] * 1000 / frames,7:F2}");
        Console.WriteLine("µs per frame by component kind (calls per frame):");
        foreach (var (kind, late, us, calls) in costs.Totals().OrderByDescending(t => t.Microseconds))
            Console.WriteLine($"  {(late ? "late " : "")}{kind.Name,-28} {us / frames,7:F2}  ({calls / (double)frames:F1})");
        foreach (var (kind, us, calls) in costs.FirstFrameTotals().OrderByDescending(t => t.Microseconds).Take(8))
            Console.WriteLine($"  first {kind.Name,-28} {us / frames,7:F2}  ({calls / (double)frames:F2})");
        // The level's first frame of play (frame 2; frame 1 lays out the street) is its worst: where it goes.
        Console.WriteLine($"the first frame of play, µs by phase (mean over {levels} levels):");
        for (var i = 0; i < FrameTimings.Count; i++) Console.WriteLine($"  {(FramePhase)i,-18} {firstPhases[i] * 1000 / levels,7:F2}");
        Console.WriteLine("the first frame of play, µs by component kind (calls), top 15:");
        var rows = firstCosts.Totals().Select(t => (Name: (t.Late ? "late " : "") + t.Kind.Name, t.Microseconds, t.Calls))
            .Concat(firstCosts.FirstFrameTotals().Select(t => (Name: "first " + t.Kind.Name, t.Microseconds, t.Calls)));
        foreach (var (name, us, calls) in rows.OrderByDescending(t => t.Microseconds).Take(15))
            Console.WriteLine($"  {name,-34} {us / levels,7:F2}  ({calls / (double)levels:F1})");
    }

    private static long Play(int seed, HookCosts? costs, double[]? phases, HookCosts? firstCosts = null, double[]? firstPhases = null)
    {
        var rt = BotStreet.Create(seed);
        rt.LoadSceneNow(0);
        rt.Step(1f / 60f);
        long frames = 0;
        if (firstCosts is not null)
        {
            // Frame 2 alone into its own timer; its phases count in the level's totals as well.
            rt.HookCosts = firstCosts;
            rt.Step(1f / 60f);
            frames++;
            for (var i = 0; i < FrameTimings.Count; i++)
            {
                firstPhases![i] += rt.Timings[(FramePhase)i];
                if (phases is not null) phases[i] += rt.Timings[(FramePhase)i];
            }
        }
        rt.HookCosts = costs;
        var level = new LevelThrough();
        while (level.Next())
        {
            rt.Step(1f / 60f);
            frames++;
            if (phases is not null)
                for (var i = 0; i < FrameTimings.Count; i++) phases[i] += rt.Timings[(FramePhase)i];
        }
        return frames;
    }
}
