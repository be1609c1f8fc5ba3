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
        // A first run warms the JIT; the runs after it are the ones reported.
        Measure(seed: 1, report: false);
        for (var r = 0; r < runs; r++) Measure(seed: 1 + r, report: true);
    }

    private static void Measure(int seed, bool report)
    {
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = LevelScenes.All,
            Resources = LevelResources.Create(),
            Random = new SeededRandom(seed),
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
        if (!report) return;

        times.Sort();
        bytes.Sort();
        var steady = bytes.Count(b => b == 0);
        Console.WriteLine(
            $"seed {seed}: load {load.Elapsed.TotalMilliseconds:F1} ms; {times.Count} frames; " +
            $"frame µs median {times[times.Count / 2]:F1}, p99 {times[(int)(times.Count * 0.99)]:F1}, worst {times[^1]:F1}; " +
            $"bytes/frame median {bytes[bytes.Count / 2]}, worst {bytes[^1]}, frames with 0 B {steady}/{bytes.Count} " +
            $"(of the rest {cloning} clone the street or the crowd, {otherAllocating} start tasks or grow a list the first time); " +
            $"carried {GameManager.instance!.curCount}/{GameManager.instance.totalFood}, pass {GameManager.instance.passVal}: {GameManager.instance.gameStage}");
    }
}
