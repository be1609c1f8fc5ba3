using System.Diagnostics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// Whole levels back to back for a given wall time, printing nothing per frame: a steady process
/// for a sampling profiler (`dotnet-trace collect -- ... profile-loop 20`) to attach to, so the
/// samples under each component kind's hooks say where a whole-level frame goes. The loading of
/// each level is part of the samples too; read the step's share under `Runtime.Step`.
/// </summary>
internal static class ProfileLoop
{
    public static void Run(double seconds)
    {
        var wall = Stopwatch.StartNew();
        var levels = 0;
        var frames = 0L;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            var rt = BotStreet.Create(1 + levels % 5);
            rt.LoadSceneNow(0);
            var level = new LevelThrough();
            while (level.Next())
            {
                rt.Step(1f / 60f);
                frames++;
            }
            levels++;
        }
        Console.WriteLine($"profile loop: {levels} levels, {frames} frames in {wall.Elapsed.TotalSeconds:F1} s");
    }
}
