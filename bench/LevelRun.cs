using System.Diagnostics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// The whole-level timing run: load the street, let the bot play at 60 frames per second of game
/// time through the whole level to its result (and the crowd's reaction after it), and report the
/// cost of each frame. Frames that build the street ahead, place the crowd or start tasks allocate;
/// the steady-state frames in between must not.
/// </summary>
internal static class LevelRun
{
    // The crowd's walk, its emoji bursts and the camera's flight all finish within two seconds of the result.
    private const int ReactionFrames = 120;

    public static void Run(int runs)
    {
        Console.WriteLine("whole-level run: load the street, autoplay at 60 fps of game time to the level's result and two seconds past it");
        // Tiering keeps recompiling for several levels after the first; DOTNET_TieredCompilation=0
        // gives optimised code from the start, and levels that read alike.
        Console.WriteLine($"tiered compilation: {(AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out var on) ? on : Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") != "0")}");
        // A whole level first, unreported: the code is still being tiered up in it, and it reads
        // several times slower than the levels after it.
        Measure(seed: 1, report: false);
        var medians = new List<double>(runs);
        var p99s = new List<double>(runs);
        var worstBytes = 0L;
        var allocating = 0;
        for (var r = 0; r < runs; r++)
        {
            var (median, p99, worst, frames) = Measure(seed: 1 + r, report: true);
            medians.Add(median);
            p99s.Add(p99);
            worstBytes = Math.Max(worstBytes, worst);
            allocating += frames;
        }
        medians.Sort();
        p99s.Sort();
        Console.WriteLine(
            $"over {runs} levels: frame µs median {medians[runs / 2]:F1} (range {medians[0]:F1}–{medians[^1]:F1}), " +
            $"p99 median {p99s[runs / 2]:F1}; frames allocating after the first second {allocating}, worst frame {worstBytes} B");
    }

    /// <summary>One level; returns its median and p99 frame µs, its worst frame's bytes and how many frames after the first second allocated.</summary>
    private static (double Median, double P99, long WorstBytes, int Allocating) Measure(int seed, bool report)
    {
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = LevelScenes.All,
            Resources = LevelResources.Create(),
            Random = new LevelRandom(seed),
            Input = new AutoplayInput(),
            Log = new CapturingLog(),
        });
        var load = Stopwatch.StartNew();
        rt.LoadSceneNow(0);
        rt.Step(1f / 60f); // the first frame lays out the street: part of loading
        load.Stop();

        var times = new List<double>(4000);
        var bytes = new List<long>(4000);
        var sw = new Stopwatch();
        var afterResult = -1;
        var cloning = 0;
        var otherAllocating = 0;
        while (afterResult < ReactionFrames && times.Count < 100_000)
        {
            if (afterResult >= 0 || GameManager.instance!.gameStage is GameStage.Completed or GameStage.Failed) afterResult++;
            var components = rt.Components.Count;
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            rt.Step(1f / 60f);
            sw.Stop();
            var after = GC.GetAllocatedBytesForCurrentThread();
            times.Add(sw.Elapsed.TotalMicroseconds);
            bytes.Add(after - before);
            if (after != before) { if (rt.Components.Count != components) cloning++; else otherAllocating++; }
        }
        var allocating = 0;
        for (var i = 60; i < bytes.Count; i++)
            if (bytes[i] != 0) allocating++;
        if (!report) return default;

        times.Sort();
        bytes.Sort();
        var steady = bytes.Count(b => b == 0);
        Console.WriteLine(
            $"seed {seed}: load {load.Elapsed.TotalMilliseconds:F1} ms; {times.Count} frames; " +
            $"frame µs median {times[times.Count / 2]:F1}, p99 {times[(int)(times.Count * 0.99)]:F1}, worst {times[^1]:F1}; " +
            $"bytes/frame median {bytes[bytes.Count / 2]}, worst {bytes[^1]}, frames with 0 B {steady}/{bytes.Count} " +
            $"(of the rest {cloning} clone the street or the crowd, {otherAllocating} start tasks or grow a list the first time); " +
            $"carried {GameManager.instance!.curCount}/{GameManager.instance.totalFood}, pass {GameManager.instance.passVal}: {GameManager.instance.gameStage}");
        return (times[times.Count / 2], times[(int)(times.Count * 0.99)], bytes[^1], allocating);
    }
}
