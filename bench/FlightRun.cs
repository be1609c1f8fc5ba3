using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using TrayRunner.Engine;

namespace TrayRunner.Bench;

/// <summary>
/// A spill's frames, lined up by their distance from the throw: the bot plays levels as in the level
/// run, after the same warm-up, over several rounds, and each run of frames in which Jitter's step ran
/// (a spill: its items flying, landing, lying) is cut from the frame before its first step. For each
/// frame of a spill it prints the median physics phase, the share of it inside Jitter's step and the
/// step's dearest phases, the bodies awake and the pairs, so the throw, the flight and the landing each
/// show what they cost. The last line counts the physics phases over 20 µs (about three times a quiet
/// frame's median) per level: the spill's share of the frames over the 3× line.
/// </summary>
internal static class FlightRun
{
    private const double WarmUpSeconds = 3;
    private const int MostFrames = 80;
    private const double OverMicros = 20;

    public static void Run(string[] args)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 3;
        // `big`: only the spills that throw most of a tray (8 bodies or more awake at their first step).
        Big = args.Contains("big");
        var warm = Stopwatch.StartNew();
        var seed = 0;
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds) Play(1 + seed++ % 5, null);
        var tally = new Tally();
        for (var r = 0; r < rounds; r++)
            for (var l = 0; l < 3; l++) Play(1 + l, tally);
        tally.Print(rounds * 3);
    }

    private static bool Big;

    private static void Play(int seed, Tally? tally)
    {
        var spill = new List<Row>(MostFrames);
        var rt = BotStreet.Create(seed);
        rt.LoadSceneNow(0);
        rt.Step(1f / 60f);
        var level = new LevelThrough();
        var at = -1;
        var previous = new Row();
        while (level.Next())
        {
            var before = rt.Physics.WorldSteps;
            var drawn = TreeRandom.CountOf(rt.Physics.JitterWorld.DynamicTree);
            rt.Step(1f / 60f);
            if (tally is null) continue;
            var row = Row.Of(rt, rt.Physics.WorldSteps != before);
            row.Reinserts = (int)(TreeRandom.CountOf(rt.Physics.JitterWorld.DynamicTree) - drawn);
            if (row.Stepped)
            {
                // The frame before a spill's first step threw it (the strike's hook runs in the physics phase).
                if (at < 0)
                {
                    at = 0;
                    spill.Clear();
                    spill.Add(previous);
                }
                at++;
                if (at < MostFrames) spill.Add(row);
            }
            else if (at >= 0)
            {
                at = -1;
                if (!Big || spill[1].Awake >= 8)
                    for (var k = 0; k < spill.Count; k++) tally.Add(k, spill[k]);
            }
            tally.CountOver(row.Physics);
            previous = row;
        }
    }

    private struct Row
    {
        public bool Stepped;
        public double Physics, Step, Narrow, Arbiters, Sleep, Solve, Broad, Optimize;
        public int Awake, Pairs, Reinserts;

        public static Row Of(Runtime rt, bool stepped)
        {
            var w = rt.Physics.JitterWorld;
            var t = w.DebugTimings;
            var row = new Row { Stepped = stepped, Physics = rt.Timings[FramePhase.Physics] * 1000.0 };
            if (!stepped) return row;
            for (var i = 0; i < (int)World.Timings.Last; i++) row.Step += t[i] * 1000.0;
            row.Narrow = t[(int)World.Timings.NarrowPhase] * 1000.0;
            row.Arbiters = t[(int)World.Timings.AddArbiter] * 1000.0;
            row.Sleep = t[(int)World.Timings.CheckDeactivation] * 1000.0;
            row.Solve = t[(int)World.Timings.Solve] * 1000.0;
            row.Broad = t[(int)World.Timings.BroadPhase] * 1000.0;
            row.Optimize = w.DynamicTree.DebugTimings[(int)DynamicTree.Timings.Optimize] * 1000.0;
            row.Awake = w.RigidBodies.ActiveCount;
            row.Pairs = w.DynamicTree.HashSetInfo.Count;
            return row;
        }
    }

    private sealed class Tally
    {
        private readonly List<Row>[] _at = Enumerable.Range(0, MostFrames).Select(_ => new List<Row>()).ToArray();
        private int _over, _overStepped;

        public void Add(int at, Row row) => _at[at].Add(row);

        public void CountOver(double physics)
        {
            if (physics <= OverMicros) return;
            _over++;
        }

        public void Print(int levels)
        {
            Console.WriteLine("frame of a spill: spills seen; medians µs: physics, in Jitter's step (narrow, arbiters, sleep check, solve, broad phase, tree optimise); awake, pairs");
            double sumPhysics = 0;
            long awake = 0, pairs = 0, reinserts = 0;
            for (var k = 0; k < MostFrames; k++)
            {
                var rows = _at[k];
                if (rows.Count == 0) continue;
                double M(Func<Row, double> f) => FrameStatistics.Median(rows.Select(f).ToList());
                sumPhysics += rows.Sum(r => r.Physics);
                awake += rows.Sum(r => r.Awake);
                pairs += rows.Sum(r => r.Pairs);
                reinserts += rows.Sum(r => r.Reinserts);
                var over = rows.Count(r => r.Physics > OverMicros);
                _overStepped += over;
                Console.WriteLine($"  {k,3}: {rows.Count,3}; physics {M(r => r.Physics),6:F1}, step {M(r => r.Step),5:F1} " +
                                  $"({M(r => r.Narrow):F1}, {M(r => r.Arbiters):F1}, {M(r => r.Sleep):F1}, {M(r => r.Solve):F1}, {M(r => r.Broad):F1}, {M(r => r.Optimize):F1}); " +
                                  $"{M(r => r.Awake):F0}, {M(r => r.Pairs):F0}; tree re-inserts {rows.Sum(r => r.Reinserts)}; over {OverMicros} µs {over}");
            }
            Console.WriteLine($"over {levels} levels: physics phases over {OverMicros} µs {_over / (double)levels:F1} a level, " +
                              $"{_overStepped / (double)levels:F1} of them in a spill's frames; spill frames' physics {sumPhysics / levels:F0} µs a level; " +
                              $"bodies awake in them {awake / (double)levels:F0} a level, pairs {pairs / (double)levels:F0}, leaves put in the tree again by its step {reinserts / (double)levels:F0}");
        }
    }
}
