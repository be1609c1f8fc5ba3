using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// What a whole-level frame does, counted rather than timed, so two builds compare alike on a busy
/// machine: per frame, the animators there are and how many of them posed (their state time moved),
/// the pickups there are and how many turned (the pickup or its first child), and the colliders the
/// physics took new poses for in its last sync of the frame. Levels as in the whole-level run.
/// </summary>
internal static class WorkCounts
{
    public static void Run(int levels)
    {
        Console.WriteLine("work per frame, counted (means over each level's frames):");
        for (var seed = 1; seed <= levels; seed++)
        {
            var rt = BotStreet.Create(seed);
            rt.LoadSceneNow(0);
            rt.Step(1f / 60f);
            var times = new Dictionary<Animator, float>();
            var turns = new Dictionary<CFoodController, (Quaternion Own, Quaternion Child)>();
            long frames = 0, animators = 0, posed = 0, pickups = 0, turned = 0, reposed = 0;
            var level = new LevelThrough();
            while (level.Next())
            {
                rt.Step(1f / 60f);
                frames++;
                reposed += rt.Physics.RePosedLastSync;
                foreach (var a in rt.Registry.Of<Animator>())
                {
                    if (!a.IsLive) continue;
                    animators++;
                    if (times.TryGetValue(a, out var t) && t != a.StateTime) posed++;
                    times[a] = a.StateTime;
                }
                foreach (var p in rt.Registry.Of<CFoodController>())
                {
                    if (!p.IsLive) continue;
                    pickups++;
                    var now = (p.Node.LocalRotation, p.Node.Children.Count > 0 ? p.Node.Children[0].LocalRotation : Quaternion.Identity);
                    if (turns.TryGetValue(p, out var was) && was != now) turned++;
                    turns[p] = now;
                }
            }
            Console.WriteLine(
                $"seed {seed}: {frames} frames; animators {animators / (double)frames:F1}, posed {posed / (double)frames:F1}; " +
                $"pickups {pickups / (double)frames:F1}, turned {turned / (double)frames:F1}; colliders re-posed {reposed / (double)frames:F1}");
        }
    }
}
