using System.Diagnostics;
using System.Globalization;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// The soak run: level after level played headless by the bot, with frame times drawn from 1 to
/// 100 ms, checking every frame that nothing failed and the tray's counters agree, and across levels
/// that neither the scene nor the managed heap grows. One summary line; exit code 1 on any violation.
/// <c>soak [--levels N] [--seed N]</c>.
/// </summary>
internal static class Soak
{
    // Far more game time than a level takes, even with the runner stopped by every obstacle.
    private const double LevelTimeLimit = 240;
    // After the result, how long the result panel may take before the soak reloads by itself.
    private const double ResultGrace = 8;
    // Managed heap allowed to grow from the baseline level (see Run) to the last, after full collections.
    private const long HeapSlack = 4 * 1024 * 1024;

    public static int Run(string[] args)
    {
        var levels = 1000;
        var seed = 1;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--levels" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) levels = n;
            else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)) seed = s;
            else
            {
                Console.Error.WriteLine($"soak: unknown or incomplete option '{args[i]}' (use --levels N with N > 0, --seed N)");
                return 2;
            }
        }
        return new Runner(levels, seed).Play();
    }

    private sealed class Runner(int levels, int seed)
    {
        private readonly CapturingLog _log = new();
        private readonly Random _frameTimes = new(seed);
        private readonly List<string> _violations = new();
        private int _won, _lost, _unfinished;
        private long _frames;
        private int _reportedErrors;

        public int Play()
        {
            var clock = Stopwatch.StartNew();
            var rt = Runtime.Create(new RuntimeOptions
            {
                Scenes = LevelScenes.All,
                Resources = LevelResources.Create(),
                Random = new SeededRandom(seed),
                Input = new AutoplayInput(),
                Log = _log,
            });
            rt.LoadSceneNow(0);
            int firstNodes = 0, maxLateNodes = 0;
            long heapAtTen = 0, heapAtEnd = 0;
            // Each street look's assets are built the first time a level in it loads and kept for the
            // run: the heap is measured from the tenth level, or from the first level in a look not
            // met before, whichever comes later.
            var looksSeen = new bool[StreetLooks.Count];
            var baselineLevel = 0;
            for (var level = 0; level < levels; level++)
            {
                var look = (int)StreetLooks.For(UIManager.LevelIndex + 1);
                var newLook = !looksSeen[look];
                looksSeen[look] = true;
                PlayOneLevel(rt, level);
                var nodes = CountNodes(rt);
                if (level == 0) firstNodes = nodes;
                if (level >= levels - Math.Max(1, levels / 10)) maxLateNodes = Math.Max(maxLateNodes, nodes);
                if (level == Math.Min(9, levels - 1) || level > 9 && newLook)
                {
                    heapAtTen = SettledHeap();
                    baselineLevel = level + 1;
                }
                if (_violations.Count > 20) break;
            }
            heapAtEnd = SettledHeap();
            if (levels > 10 && heapAtEnd - heapAtTen > HeapSlack)
                _violations.Add($"managed heap grew from {heapAtTen / 1024} KB at level {baselineLevel} to {heapAtEnd / 1024} KB");
            if (levels > 10 && maxLateNodes > firstNodes * 2)
                _violations.Add($"the scene grew from {firstNodes} nodes after the first level to {maxLateNodes}");

            Console.WriteLine(
                $"soak seed {seed}: {_won + _lost + _unfinished} levels ({_won} won, {_lost} lost, {_unfinished} without a result), " +
                $"{_frames} frames in {clock.Elapsed.TotalSeconds:F1} s; nodes {firstNodes} after level 1, at most {maxLateNodes} late; " +
                $"heap {heapAtTen / 1024} KB at level {baselineLevel}, {heapAtEnd / 1024} KB at the end; {_violations.Count} violation(s)");
            foreach (var v in _violations.Take(20)) Console.WriteLine("  violation: " + v);
            return _violations.Count == 0 ? 0 : 1;
        }

        private void PlayOneLevel(Runtime rt, int level)
        {
            var gm = GameManager.instance;
            var start = rt.Time.TimeAsDouble;
            double? resultAt = null;
            while (true)
            {
                var dt = 0.001f + (float)_frameTimes.NextDouble() * 0.099f;
                rt.Step(dt);
                _frames++;
                CheckFrame(rt, level);

                // A reload made by the game itself (the result panel's button) ends the level.
                if (!ReferenceEquals(GameManager.instance, gm) && gm is not null) return;
                gm = GameManager.instance;
                if (gm is null) continue;
                if (resultAt is null && gm.gameStage is GameStage.Completed or GameStage.Failed)
                {
                    resultAt = rt.Time.TimeAsDouble;
                    if (gm.gameStage == GameStage.Completed) _won++; else _lost++;
                }
                if (resultAt is { } r && rt.Time.TimeAsDouble - r > ResultGrace)
                {
                    rt.Scenes.LoadScene(rt.Scenes.ActiveSceneIndex);
                    rt.Step(1f / 60f);
                    return;
                }
                if (resultAt is null && rt.Time.TimeAsDouble - start > LevelTimeLimit)
                {
                    _unfinished++;
                    _violations.Add($"level {level + 1} reached no result in {LevelTimeLimit} s of game time (stage {gm.gameStage})");
                    rt.Scenes.LoadScene(rt.Scenes.ActiveSceneIndex);
                    rt.Step(1f / 60f);
                    return;
                }
            }
        }

        private void CheckFrame(Runtime rt, int level)
        {
            var errors = 0;
            foreach (var e in _log.Entries)
                if (e.Level == LogLevel.Error && ++errors > _reportedErrors)
                    _violations.Add($"level {level + 1}, frame {rt.Time.FrameCount}: error logged: {e.Message.Split('\n')[0]}");
            _reportedErrors = errors;

            var gm = GameManager.instance;
            if (gm?.activeFood is not { } food) return;
            var weight = 0;
            for (var i = 0; i < food.Count; i++) weight += food[i].GetComponent<FoodID>()?.weight ?? 0;
            if (gm.curCount != food.Count || gm.activeWeight != weight)
                _violations.Add($"level {level + 1}, frame {rt.Time.FrameCount}: curCount {gm.curCount} with {food.Count} items on the tray, activeWeight {gm.activeWeight} for weights summing to {weight}");
        }

        private static int CountNodes(Runtime rt)
        {
            var n = 0;
            foreach (var root in rt.Roots) n += Count(root);
            return n;

            static int Count(Node node)
            {
                var c = 1;
                foreach (var child in node.Children) c += Count(child);
                return c;
            }
        }

        private static long SettledHeap()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return GC.GetTotalMemory(forceFullCollection: true);
        }
    }
}
