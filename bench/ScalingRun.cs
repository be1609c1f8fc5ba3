using System.Diagnostics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// How the per-frame cost grows with the street's content: the whole level at 1×, 2× and 4× the
/// spawner's stretch of street (so 1×, 2× and 4× the food and props), the street lengthened to
/// match, each played by the bot at 60 frames per second of game time. The figure to read is the
/// cost against the content: it should grow far slower than the content does.
/// </summary>
internal static class ScalingRun
{
    private static readonly int[] Factors = [1, 2, 4];
    private const float Dt = 1f / 60f;

    public static void Run(int levels)
    {
        Console.WriteLine($"scaling run: per-frame cost at 1×, 2× and 4× the street's content; median over {levels} levels per row");
        // A whole level at every size first, unreported, so each size's code paths are tiered up.
        foreach (var f in Factors) Measure(f, seed: 1);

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
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [scene],
            Random = new SeededRandom(seed),
            Input = new AutoplayInput(),
            Log = new CapturingLog(),
        });
        rt.LoadSceneNow(0);
        rt.Step(Dt); // the first frame lays out the street
        rt.Step(Dt);
        var components = rt.Components.Count;
        var colliders = rt.Registry.Of<Collider>().Count;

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
        return (FrameStatistics.Median(times), FrameStatistics.P99(times), components, colliders, times.Count);
    }
}
