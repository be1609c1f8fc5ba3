using System.Diagnostics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// How the per-frame cost grows with the street's content: the whole level at 1×, 2× and 4× the
/// spawner's stretch of street (so 1×, 2× and 4× the food, props and gates), the road, houses,
/// onlookers and end zone lengthened to match, each built with the level's own resources (so with
/// its passers-by and monkeys) and played by the bot at 60 frames per second of game time to the end
/// zone. The figure to read is the cost against the content: it should grow far slower than the
/// content does. The components column counts every component the level made by its end.
/// </summary>
internal static class ScalingRun
{
    private static readonly int[] Factors = [1, 2, 4];
    private const float Dt = 1f / 60f;
    private const double WarmUpSeconds = 3;

    public static void Run(int levels)
    {
        Console.WriteLine($"scaling run: per-frame cost at 1×, 2× and 4× the street's content; median over {levels} levels per row");
        Console.WriteLine($"tiered compilation: {Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") != "0"}");
        // Whole levels at every size first, unreported, for at least three seconds of wall time: with
        // tiering on, the optimised code takes over only after a few seconds of steady calls, and a
        // 1× row measured before that reads slower than the 2× row after it.
        var warmUp = Stopwatch.StartNew();
        var warmUpLevels = 0;
        do
        {
            foreach (var f in Factors) Measure(f, seed: 1 + warmUpLevels % 3);
            warmUpLevels++;
        }
        while (warmUp.Elapsed.TotalSeconds < WarmUpSeconds);
        Console.WriteLine($"warm-up: {warmUpLevels * Factors.Length} levels in {warmUp.Elapsed.TotalSeconds:F1} s");

        Console.WriteLine("| content | components | colliders | frames | frame µs median | p99 | per component, ns |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var f in Factors)
        {
            var medians = new List<double>(levels);
            var p99s = new List<double>(levels);
            var components = 0;
            var colliders = 0;
            var frames = 0;
            for (var s = 0; s < levels; s++)
            {
                var r = Measure(f, seed: 1 + s);
                medians.Add(r.Median);
                p99s.Add(r.P99);
                (components, colliders, frames) = (r.Components, r.Colliders, r.Frames);
            }
            var median = FrameStatistics.Median(medians);
            Console.WriteLine($"| {f}× | {components} | {colliders} | {frames} | {median:F1} | {FrameStatistics.Median(p99s):F1} | {median * 1000 / components:F2} |");
        }
    }

    /// <summary>The default tuning with the spawner's stretch, and the street after it, <paramref name="factor"/> times as long.</summary>
    internal static LevelTuning Scaled(int factor)
    {
        var d = LevelTuning.Default;
        var spawnEnd = d.SpawnStart + (d.SpawnEnd - d.SpawnStart) * factor;
        return d with { SpawnEnd = spawnEnd, StreetEnd = d.StreetEnd + (spawnEnd - d.SpawnEnd) };
    }

    private static (double Median, double P99, int Components, int Colliders, int Frames) Measure(int factor, int seed)
    {
        var tuning = Scaled(factor);
        var scene = new SceneDefinition("Street", rt => StreetLevel.Build(rt, tuning));
        var rt = Runtime.Create(new RuntimeOptions
        {
            Scenes = [scene],
            Resources = LevelResources.Create(),
            Random = new LevelRandom(seed),
            Input = new AutoplayInput(),
            Log = new CapturingLog(),
        });
        rt.LoadSceneNow(0);
        rt.Step(Dt); // the first frame lays out the street
        rt.Step(Dt);

        var times = new List<double>(16_000);
        var end = tuning.StreetEnd - 20;
        var sw = new Stopwatch();
        var gm = GameManager.instance!;
        while (gm.player!.Position.Z < end && gm.gameStage <= GameStage.Playing && times.Count < 100_000)
        {
            sw.Restart();
            rt.Step(Dt);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMicroseconds);
        }
        // The street is built ahead of the runner as it goes: by the end zone all of it has been made.
        var components = rt.Components.Count;
        var colliders = rt.Registry.Of<Collider>().Count;
        return (FrameStatistics.Median(times), FrameStatistics.P99(times), components, colliders, times.Count);
    }
}
