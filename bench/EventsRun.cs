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
/// </summary>
internal static class EventsRun
{
    private const double WarmUpSeconds = 3;
    private const double ShownMicros = 2;

    public static void Run(string[] args)
    {
        var seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        var from = args.Length > 2 && int.TryParse(args[2], out var f) ? f : 2;
        var to = args.Length > 3 && int.TryParse(args[3], out var t) ? t : from;
        var warm = Stopwatch.StartNew();
        var n = 0;
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds) Play(1 + n++ % 5, 0, -1);
        Play(seed, from, to);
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
