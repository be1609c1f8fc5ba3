using BenchmarkDotNet.Running;

namespace TrayRunner.Bench;

internal static class Program
{
    /// <summary>
    /// `level [runs]` runs the whole-level timing; `scaling [levels]` the per-frame cost at 1×, 2×
    /// and 4× the street's content; `soak [--levels N] [--seed N]` plays level after level checking
    /// the game holds; `physics-steady` checks the physics bench keeps its bodies on the ground; `movers` times the
    /// physics bench's frame at 300 and 600 movers and prints the cost of one mover;
    /// `anim-alloc` prints the animated street's bytes per frame; `reload [N] [F]` times N scene reloads, F frames played between two (30; 2400 plays each level through)
    /// (milliseconds and bytes per reload, the heap after the fifth and the last); `balance [--seeds N]
    /// [--levels N] [--jobs N]` lets bots of four skills play levels 1..30 and sums them per band of
    /// levels; `profile-loop [seconds]` plays levels back to back for a sampling profiler; `work [levels]`
    /// counts what a frame does (animators posed, pickups turned, colliders re-posed); `kinds [levels]`
    /// times each component kind's hooks and each phase; `physics-steps [levels]` (or `physics-steps movers N`)
    /// splits the frames that run Jitter's step by Jitter's own phases; `narrow-pairs [levels]`
    /// tallies the pairs Jitter's narrow phase tests in those frames, by shapes, with the µs a test; `flight [rounds] [big]` lines a spill's
    /// frames up by their distance from the throw and prints each one's physics and Jitter's phases; `spikes [levels] [kinds] [hooks] [census] [warm S]`
    /// lists each frame over three times the median with its phases (and Jitter's, when it stepped); `events seed from to`
    /// shows what the game does in frames from..to of one level (hooks by kind, tasks alive, the tray's count); `first-level [seed]`
    /// plays one level in this fresh process with a real progress store and lists every frame whose step allocated; anything else goes
    /// to BenchmarkDotNet.
    /// </summary>
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak") return Soak.Run(args);
        if (args.Length > 0 && args[0] == "balance") return BalanceRun.Run(args);
        if (args.Length > 0 && args[0] == "first-level") return FirstLevelRun.Run(args);
        if (args.Length > 0 && args[0] == "level")
        {
            LevelRun.Run(args.Length > 1 && int.TryParse(args[1], out var runs) ? runs : 3);
            return 0;
        }
        if (args.Length > 0 && args[0] == "physics-steps") { PhysicsStepRun.Run(args); return 0; }
        if (args.Length > 0 && args[0] == "narrow-pairs") { NarrowPairRun.Run(args); return 0; }
        if (args.Length > 0 && args[0] == "flight") { FlightRun.Run(args); return 0; }
        if (args.Length > 0 && args[0] == "spikes") { SpikeRun.Run(args); return 0; }
        if (args.Length > 0 && args[0] == "events") { EventsRun.Run(args); return 0; }
        if (args.Length > 0 && args[0] == "kinds") { KindCosts.Run(args.Length > 1 && int.TryParse(args[1], out var kindLevels) ? kindLevels : 3); return 0; }
        if (args.Length > 0 && args[0] == "work") { WorkCounts.Run(args.Length > 1 && int.TryParse(args[1], out var workLevels) ? workLevels : 3); return 0; }
        if (args.Length > 0 && args[0] == "profile-loop") { ProfileLoop.Run(args.Length > 1 && double.TryParse(args[1], out var secs) ? secs : 20); return 0; }
        if (args.Length > 0 && args[0] == "reload")
        {
            ReloadRun.Run(args.Length > 1 && int.TryParse(args[1], out var reloads) ? reloads : 50,
                args.Length > 2 && int.TryParse(args[2], out var between) ? between : ReloadRun.FramesBetween);
            return 0;
        }
        if (args.Length > 0 && args[0] == "scaling")
        {
            ScalingRun.Run(args.Length > 1 && int.TryParse(args[1], out var levels) ? levels : 3);
            return 0;
        }
        if (args.Length > 0 && args[0] == "physics-steady")
        {
            var b = new PhysicsBenchmarks();
            b.Setup();
            Console.WriteLine($"{PhysicsBenchmarks.BodiesOffGround(b, 20_000)} of {b.Size.Bodies} bodies off the ground after 20,000 frames");
            return 0;
        }
        if (args.Length > 0 && args[0] == "movers")
        {
            PhysicsBenchmarks.PrintMoverCost();
            return 0;
        }
        if (args.Length > 0 && args[0] == "anim-alloc")
        {
            Console.WriteLine($"{AnimationBenchmarks.BytesPerFrame(AnimationBenchmarks.Make(animate: true)):0.##} bytes allocated per frame with 100 animated figures");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
