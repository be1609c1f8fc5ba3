using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// A player's first level, as the desktop plays it: a fresh process, progress kept in a real store
/// in a folder of its own, the bot steering, and nothing played before it, so every lazily made
/// cache, static table and first-call path shows in the frame where play first reaches it (the
/// whole-level run's warm-up levels hide them). Lists every frame after the load whose step
/// allocated, with its phases' bytes and what the level was doing, up to the next level's load.
/// </summary>
internal static class FirstLevelRun
{
    // Past the result: the stored win (two seconds after it), the panel (two more) and the bot's
    // tap on Next (1.5 s after that) all come well within this; the next level's load ends the run.
    private const int FramesAfterResult = 600;

    public static int Run(string[] args)
    {
        var seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        var folder = Path.Combine(Path.GetTempPath(), $"trayrunner-first-{Environment.ProcessId}");
        var log = new CapturingLog();
        var store = new JsonSettingsStore(folder, log);
        try
        {
            var rt = BotStreet.Create(seed, log, store);
            rt.LoadSceneNow(0);
            rt.Step(1f / 60f); // the first frame lays out the street: part of loading
            var frames = new List<string>();
            var total = 0L;
            var frame = 1;
            var afterResult = -1;
            GameStage? stage = null;
            var firstPlaying = 0;
            while (afterResult < FramesAfterResult && frame < 100_000)
            {
                frame++;
                var collections = GC.CollectionCount(0);
                var before = GC.GetAllocatedBytesForCurrentThread();
                rt.Step(1f / 60f);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                collections = GC.CollectionCount(0) - collections;
                var gm = GameManager.instance;
                // The bot's tap on Next loads the next level: its load is not this level's play.
                if (rt.Timings.BytesOf(FramePhase.SceneLoad) > 0) break;
                var now = gm?.gameStage;
                if (now == GameStage.Playing && firstPlaying == 0) firstPlaying = frame;
                if (now != stage) frames.Add($"  frame {frame}: stage {now}");
                stage = now;
                if (afterResult >= 0 || now is GameStage.Completed or GameStage.Failed) afterResult++;
                if (bytes == 0) continue;
                total += bytes;
                frames.Add($"  frame {frame}: {bytes} B ({Phases(rt.Timings)}){(gm is null ? "" : $"; carried {gm.curCount}")}" +
                           (collections > 0 ? $"; {collections} collection(s) in it" : ""));
            }
            var allocating = frames.Count(f => f.Contains(" B (", StringComparison.Ordinal));
            Console.WriteLine($"first level of a process, seed {seed}: {frame - 1} frames after the load, {allocating} whose step allocated, {total} B in all");
            foreach (var line in frames) Console.WriteLine(line);
            foreach (var entry in log.Entries) Console.WriteLine($"  log {entry.Level}: {entry.Message}");
            return 0;
        }
        finally
        {
            store.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder; the system clears it.
            }
        }
    }

    private static string Phases(FrameTimings timings)
    {
        var parts = new List<string>();
        for (var p = 0; p < FrameTimings.Count; p++)
            if (timings.BytesOf((FramePhase)p) != 0) parts.Add($"{FrameTimings.NameOf((FramePhase)p)} {timings.BytesOf((FramePhase)p)}");
        return string.Join(", ", parts);
    }
}
