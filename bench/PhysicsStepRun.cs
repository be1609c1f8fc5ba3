/*
 * Runs frames from one of two sources, bot-played levels or the physics bench's scene of movers,
 * and tallies the ones in which Jitter stepped. Both sources read `WorldSteps` before and after a
 * frame and hand the runtime to a `Tally` only when it changed. The tally must be fed before the
 * next frame, since it reads timings and sizes straight from the live world. Level runs also fill
 * static fields across levels, which `Run` prints after the tally; a movers run leaves them alone.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Bench;

/// <summary>
/// Where the physics goes in the frames that run Jitter's own step (in a level: while a spill's items
/// fly). The bot plays levels as in the level run, after the same warm-up; each such frame adds its
/// physics phase and Jitter's own timings of that step (its world's phases and its tree's) to a tally,
/// printed as the mean, median and worst of each, the ten worst frames phase by phase, and the sizes
/// that drive them: the pair table's slots and pairs, the bodies and islands awake.
/// With `movers N` it reads the physics bench's scene of N movers instead, frame after frame.
/// </summary>
internal static class PhysicsStepRun
{
    private const double WarmUpSeconds = 3;

    public static void Run(string[] args)
    {
        // `args[0]` is the command word itself. Without a valid number after it, `movers` falls
        // through to the level run, where it fails to parse as a count and gives 3 levels.
        if (args.Length > 2 && args[1] == "movers" && int.TryParse(args[2], out var movers))
        {
            RunMovers(movers);
            return;
        }
        var levels = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 3;
        // Warm-up levels cycle through seeds 1 to 5 with no tally, so they record nothing. The
        // clock is read only between levels, so the last one plays out past the limit.
        var warm = Stopwatch.StartNew();
        var seed = 0;
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds) Play(1 + seed++ % 5, null);
        var tally = new Tally();
        for (var l = 0; l < levels; l++) Play(1 + l, tally);
        tally.Print();
        Console.WriteLine($"most awake {MostAwake}: {AwakeList}");
        Console.WriteLine($"face contacts: {FacePairs} pair tests made by the face shortcut, {FaceFallbacks} left to Jitter's narrow phase");
    }

    /// <summary>
    /// Highest awake count over the tallied levels; `AwakeList` describes the bodies of that same
    /// frame.
    /// </summary>
    private static int MostAwake;
    private static long FacePairs, FaceFallbacks;
    private static string AwakeList = "";

    private static void RunMovers(int movers)
    {
        var b = new PhysicsBenchmarks { Size = new PhysicsBenchmarks.SceneSize(movers, 0, 20, 30) };
        b.Setup();
        var tally = new Tally();
        var rt = b.Runtime;
        // The first 3000 frames run untallied, on top of the set-up's own, which leaves at most
        // 3000 samples.
        for (var i = 0; i < 6000; i++)
        {
            var before = rt.Physics.WorldSteps;
            b.Frame();
            if (i >= 3000 && rt.Physics.WorldSteps != before) tally.Add(rt);
        }
        tally.Print();
    }

    private static void Play(int seed, Tally? tally)
    {
        var rt = BotStreet.Create(seed);
        rt.LoadSceneNow(0);
        // Stepped outside the loop, so the first frame after the load never reaches the tally.
        rt.Step(1f / 60f);
        var level = new LevelThrough();
        while (level.Next())
        {
            var before = rt.Physics.WorldSteps;
            rt.Step(1f / 60f);
            if (tally is not null && rt.Physics.WorldSteps != before)
            {
                tally.Add(rt);
                var w = rt.Physics.JitterWorld;
                // Strictly greater, so a tie keeps the earlier frame and the list is rebuilt only
                // on a new high.
                if (w.RigidBodies.ActiveCount > MostAwake)
                {
                    MostAwake = w.RigidBodies.ActiveCount;
                    var h = new Dictionary<string, int>();
                    foreach (var body in w.RigidBodies.Active)
                    {
                        // Bodies group by node name and state, as in `crate:dyn-moving`. Only
                        // linear velocity counts as moving, so a body spinning in place lacks that
                        // suffix.
                        var key = body.Tag is Collider c ? $"{c.Node.Name}:{(c.IsDynamic ? "dyn" : "kin")}{(c.IsTrigger ? "-trig" : "")}{(body.Velocity.LengthSquared() > 0 ? "-moving" : "")}" : "null";
                        h[key] = h.GetValueOrDefault(key) + 1;
                    }
                    AwakeList = string.Join(", ", h.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value}"));
                }
            }
        }
        if (tally is null) return;
        // Added once per tallied level, at its end; warm-up levels have already returned.
        FacePairs += rt.Physics.FaceContactPairs;
        FaceFallbacks += rt.Physics.FaceContactFallbacks;
    }

    private sealed class Tally
    {
        /// <summary>
        /// The enums' `Last` members serve as phase counts: a row holds the world's phases first,
        /// then the tree's.
        /// </summary>
        private const int WorldPhases = (int)World.Timings.Last;
        private const int TreePhases = (int)DynamicTree.Timings.Last;
        /// <summary>
        /// The three lists run in parallel: index i is the same frame in each, so none may be
        /// reordered alone.
        /// </summary>
        private readonly List<double[]> _steps = new();
        private readonly List<double> _physics = new();
        private readonly List<(int Slots, int Pairs, int Bodies, int Islands)> _sizes = new();

        /// <summary>
        /// Milliseconds become microseconds here. When a frame steps more than once, the row covers
        /// only the last step while the physics figure spans the whole phase.
        /// </summary>
        public void Add(Runtime rt)
        {
            var world = rt.Physics.JitterWorld;
            var row = new double[WorldPhases + TreePhases];
            for (var i = 0; i < WorldPhases; i++) row[i] = world.DebugTimings[i] * 1000.0;
            for (var i = 0; i < TreePhases; i++) row[WorldPhases + i] = world.DynamicTree.DebugTimings[i] * 1000.0;
            _steps.Add(row);
            _physics.Add(rt.Timings[FramePhase.Physics] * 1000.0);
            var (slots, pairs) = world.DynamicTree.HashSetInfo;
            _sizes.Add((slots, pairs, world.RigidBodies.ActiveCount, world.Islands.ActiveCount));
        }

        private static string Name(int k) => k < WorldPhases ? $"{(World.Timings)k}" : $"tree {(DynamicTree.Timings)(k - WorldPhases)}";

        public void Print()
        {
            // The maxima and decile lookups below need at least one sample.
            if (_physics.Count == 0)
            {
                Console.WriteLine("no frame ran Jitter's step");
                return;
            }
            Console.WriteLine($"{_physics.Count} frames ran Jitter's step; their physics phase µs: median {FrameStatistics.Median(_physics):F1}, " +
                              $"p99 {FrameStatistics.P99(_physics):F1}, worst {_physics.Max():F1}");
            var sorted = _physics.Order().ToList();
            // Integer division picks an existing sample without interpolating: with 101 frames,
            // decile 9 is index 90.
            Console.WriteLine("  deciles: " + string.Join(" ", Enumerable.Range(1, 9).Select(d => sorted[d * (sorted.Count - 1) / 10].ToString("F1"))) +
                              $"; over 15 µs {sorted.Count(x => x > 15)}, over 25 µs {sorted.Count(x => x > 25)}, over 50 µs {sorted.Count(x => x > 50)}");
            Console.WriteLine("  Jitter's last step of each of those frames, by its own phases (µs):");
            for (var k = 0; k < WorldPhases + TreePhases; k++)
            {
                var col = _steps.Select(s => s[k]).ToList();
                // Hides phases that stayed under half a microsecond even at their worst.
                if (col.Max() < 0.5) continue;
                Console.WriteLine($"    {Name(k),-24} mean {col.Average(),7:F2}, median {FrameStatistics.Median(col),7:F2}, worst {col.Max(),7:F2}");
            }
            foreach (var i in Enumerable.Range(0, _physics.Count).OrderByDescending(i => _physics[i]).Take(10))
            {
                // Phases under 3 µs are left out, so the listed parts need not add up to the
                // frame's physics time.
                var parts = Enumerable.Range(0, WorldPhases + TreePhases).Where(k => _steps[i][k] >= 3).Select(k => $"{Name(k)} {_steps[i][k]:F0}");
                Console.WriteLine($"  worst: physics {_physics[i]:F0} µs (step: {string.Join(", ", parts)}); " +
                                  $"bodies awake {_sizes[i].Bodies}, islands awake {_sizes[i].Islands}, pairs {_sizes[i].Pairs}");
            }
            // Each figure is taken over its own column, so the maxima may come from different
            // frames.
            Console.WriteLine($"  pair table {_sizes.Max(s => s.Slots)} slots, pairs median {FrameStatistics.Median(_sizes.Select(s => (double)s.Pairs).ToList()):F0} (most {_sizes.Max(s => s.Pairs)}); " +
                              $"bodies awake median {FrameStatistics.Median(_sizes.Select(s => (double)s.Bodies).ToList()):F0} (most {_sizes.Max(s => s.Bodies)}); " +
                              $"islands awake most {_sizes.Max(s => s.Islands)}");
        }
    }
}
