using System.Diagnostics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// The scene reload timing run: load the street, play a few frames, then go on to the next level
/// again and again, as a player tapping "Next" does. Each reload is the frame that replaces the
/// scene and lays out the new street (the load and the first frame's layout), timed and weighed in
/// bytes allocated; the managed heap is read after the fifth reload and after the last, so a reload
/// that leaks shows as a growing heap. After the last reload it counts the clones parked while the
/// level loaded (the holders named "... (ready)" at the scene root) and how many of them play has
/// taken, and how many clones each reload made from the ones the runtime kept over the load
/// (instead of cloning them anew). Each reload frame is also split by the runtime's own phase
/// timings: the load itself (the old scene torn down, the new one built, its created hooks, where
/// the street's holders clone what the level will take) and the first frame (the spawners laying
/// out food, props and gates), in bytes and ms, with the collections that fell inside the measured
/// frames; the heap is read after reload 50 too when the run is longer.
/// </summary>
internal static class ReloadRun
{
    // A few frames of play between two reloads: the runner walks, the street is built ahead of it.
    public const int FramesBetween = 30;

    // The first reloads are still compiling code paths they meet for the first time.
    private const int WarmUp = 5;

    private const float FrameTime = 1f / 60f;

    public static void Run(int reloads, int framesBetween = FramesBetween)
    {
        reloads = Math.Max(reloads, WarmUp + 1);
        framesBetween = Math.Max(framesBetween, 1);
        Console.WriteLine($"scene reload run: load the street, play {framesBetween} frames, then {reloads} reloads (each the next level, {framesBetween} frames played after it)");
        Console.WriteLine($"tiered compilation: {(AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out var on) ? on : Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") != "0")}");

        var rt = BotStreet.Create(1);
        var first = Stopwatch.StartNew();
        rt.LoadSceneNow(0);
        rt.Step(FrameTime);
        first.Stop();
        Play(rt, framesBetween);

        var ms = new List<double>(reloads);
        var bytes = new List<long>(reloads);
        var revived = new List<long>(reloads);
        var loadBytes = new List<long>(reloads);
        var loadMs = new List<double>(reloads);
        var firstBytes = new List<long>(reloads);
        var firstMs = new List<double>(reloads);
        var collections = 0;
        long heapAfterWarmUp = 0;
        long heapAt50 = 0;
        var sw = new Stopwatch();
        for (var i = 1; i <= reloads; i++)
        {
            var ui = UIManager.instance ?? throw new InvalidOperationException("the level has no HUD to go on from");
            ui.NextStage();
            var revivedBefore = rt.RevivedCloneCount;
            var gen0 = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            rt.Step(FrameTime); // phase 1 replaces the scene; the first frame lays out the new street
            sw.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i > WarmUp)
            {
                ms.Add(sw.Elapsed.TotalMilliseconds);
                bytes.Add(allocated);
                revived.Add(rt.RevivedCloneCount - revivedBefore);
                collections += GC.CollectionCount(0) - gen0;
                loadBytes.Add(rt.Timings.BytesOf(FramePhase.SceneLoad));
                loadMs.Add(rt.Timings[FramePhase.SceneLoad]);
                firstBytes.Add(rt.Timings.BytesOf(FramePhase.FirstFrame));
                firstMs.Add(rt.Timings[FramePhase.FirstFrame]);
            }
            Play(rt, framesBetween);
            if (i == WarmUp) heapAfterWarmUp = SettledHeap();
            if (i == 50 && reloads > 50) heapAt50 = SettledHeap();
        }
        var heapAtEnd = SettledHeap();
        if (Environment.GetEnvironmentVariable("RELOAD_SERIES") == "1") Console.WriteLine("series: " + string.Join(" ", ms.Select(m => m.ToString("F1"))));

        var errors = ((CapturingLog)rt.Log).Errors.Count();
        Console.WriteLine($"first load with its first frame: {first.Elapsed.TotalMilliseconds:F1} ms");
        Console.WriteLine(
            $"reloads {WarmUp + 1}..{reloads}: ms median {FrameStatistics.Median(ms):F2}, worst {ms.Max():F2}; " +
            $"bytes per reload median {FrameStatistics.Median(bytes):N0}, worst {bytes.Max():N0}");
        Console.WriteLine(
            $"  by phase (medians): the load {FrameStatistics.Median(loadBytes):N0} B, {FrameStatistics.Median(loadMs):F2} ms; " +
            $"the first frame {FrameStatistics.Median(firstBytes):N0} B, {FrameStatistics.Median(firstMs):F2} ms; " +
            $"gen-0 collections in the measured reload frames: {collections}");
        Console.WriteLine(
            $"managed heap after reload {WarmUp}: {heapAfterWarmUp / 1024:N0} KB, " +
            (heapAt50 > 0 ? $"after reload 50: {heapAt50 / 1024:N0} KB, " : "") +
            $"after reload {reloads}: {heapAtEnd / 1024:N0} KB; " +
            $"level {UIManager.LevelIndex + 1} on screen; {errors} error(s) logged");
        Console.WriteLine(
            $"clones made from ones kept over the load: median {FrameStatistics.Median(revived)} a reload (fewest {revived.Min()}); " +
            $"{rt.KeptCloneCount} kept now");
        PrintCensus(rt);
        PrintParked(rt);
    }

    // What a load builds: every reload's cost grows with these (each node is cloned or revived,
    // each component registered and created).
    private static void PrintCensus(Runtime rt)
    {
        var nodes = 0;
        var roots = rt.Roots;
        for (var i = 0; i < roots.Count; i++) nodes += CountNodes(roots[i]);
        var kinds = new HashSet<Type>();
        foreach (var c in rt.Components) kinds.Add(c.GetType());
        Console.WriteLine($"the loaded level: {nodes:N0} nodes, {rt.Components.Count:N0} components of {kinds.Count} types, {rt.Registry.KindCount} kinds listed by the registry");
    }

    // Holders are made at load with every clone a level could take; whatever play takes has left
    // the holder, so the made count is the holder's children now plus what the level took since.
    private static void PrintParked(Runtime rt)
    {
        // Play on to the end zone so its crowd is placed and every holder has given what it will.
        for (var f = 0; f < 6000 && !(GameManager.instance?.endStageCont?.IsArranged ?? false); f++) rt.Step(FrameTime);
        var parked = 0;
        var parkedNodes = 0;
        var holders = 0;
        foreach (var root in rt.Roots)
        {
            if (!root.Name.EndsWith(" (ready)", StringComparison.Ordinal)) continue;
            holders++;
            var children = root.Children;
            var nodes = 0;
            for (var i = 0; i < children.Count; i++) nodes += CountNodes(children[i]);
            parked += children.Count;
            parkedNodes += nodes;
            Console.WriteLine($"  still parked in '{root.Name}': {children.Count} clones, {nodes} nodes");
        }
        Console.WriteLine($"parked and never taken by the end of level {UIManager.LevelIndex + 1}: {parked} clones ({parkedNodes} nodes) in {holders} holders");
    }

    private static int CountNodes(Node node)
    {
        var n = 1;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) n += CountNodes(children[i]);
        return n;
    }

    private static void Play(Runtime rt, int frames)
    {
        for (var f = 0; f < frames; f++) rt.Step(FrameTime);
    }

    private static long SettledHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
