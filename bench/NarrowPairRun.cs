using System.Diagnostics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TrayRunner.Engine;
using TrayRunner.Game;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TrayRunner.Bench;

/// <summary>
/// What Jitter's narrow phase meets in the frames that run its step: after each such step every pair
/// in the tree's pair table that has an awake dynamic side is tested again with Jitter's own
/// MPR/EPA, timed over repeats, and tallied by the two colliders' names and shapes: how many tests,
/// how many touching, how deep, the µs a test, and how many went on to EPA.
/// </summary>
internal static class NarrowPairRun
{
    private const int Repeats = 20;

    // Jitter keeps the depth past which MPR's answer is refined by EPA to itself; this bench reads it
    // once (the bench runs on the JIT, so reading a private constant costs nothing that matters).
    private static readonly float EpaThreshold = typeof(NarrowPhase).GetField("EpaPenetrationThreshold",
        System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)?.GetValue(null) is float f ? f : float.NaN;

    public static void Run(string[] args)
    {
        var levels = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 3;
        // A warm-up level, so the timed tests are not the first calls.
        Play(5, null);
        var tally = new Dictionary<string, Row>();
        for (var l = 0; l < levels; l++) Play(1 + l, tally);
        Console.WriteLine($"{"pair (dynamic side first)",-64} {"tests",7} {"touch",6} {"epa",5} {"µs/test",8} {"depth mean/max",16}");
        foreach (var (key, r) in tally.OrderByDescending(kv => kv.Value.Micros))
            Console.WriteLine($"{key,-64} {r.Tests,7} {r.Touching,6} {r.Epa,5} {r.Micros / r.Tests,8:F2} {r.Depth / Math.Max(1, r.Touching),7:F3}/{r.MaxDepth,7:F3}");
        foreach (var x in Worst.OrderByDescending(x => x.Narrow).Take(8))
            Console.WriteLine($"  narrow phase {x.Narrow:F1} µs: {x.Tested} pairs with an awake dynamic side of {x.Pairs} overlapping, {x.Awake} bodies awake (frame {x.Frame})");
        Console.WriteLine($"world: substeps {_substeps}, solver iterations {_iterations}, aux contacts {_aux}, epa threshold {EpaThreshold}");
    }

    private static string _substeps = "", _iterations = "", _aux = "";

    private static readonly BoxShape Small = new(4f, 1f, 4f);

    private static readonly List<(double Narrow, int Tested, int Pairs, int Awake, int Frame)> Worst = new();

    private sealed class Row
    {
        public int Tests, Touching, Epa;
        public double Micros, Depth, MaxDepth;
    }

    private static void Play(int seed, Dictionary<string, Row>? tally)
    {
        var rt = BotStreet.Create(seed);
        rt.LoadSceneNow(0);
        rt.Step(1f / 60f);
        var w = rt.Physics.JitterWorld;
        _substeps = w.SubstepCount.ToString();
        _iterations = w.SolverIterations.ToString();
        _aux = w.EnableAuxiliaryContactPoints.ToString();
        var pairs = new List<(IDynamicTreeProxy, IDynamicTreeProxy)>();
        var frames = 0;
        while (frames++ < 100_000 && GameManager.instance!.gameStage is not (GameStage.Completed or GameStage.Failed))
        {
            var before = rt.Physics.WorldSteps;
            rt.Step(1f / 60f);
            if (tally is null || rt.Physics.WorldSteps == before) continue;
            var tested = 0;
            var narrow = w.DebugTimings[(int)Jitter2.World.Timings.NarrowPhase] * 1000.0;
            pairs.Clear();
            w.DynamicTree.EnumerateOverlaps((a, b) => pairs.Add((a, b)), false);
            foreach (var (pa, pb) in pairs)
            {
                if (pa is not RigidBodyShape a || pb is not RigidBodyShape b) continue;
                // The world's filter registers the contacts the face shortcut makes; this asks the same without that.
                if (!rt.Physics.PairMayTouch(a, b)) continue;
                var ba = a.RigidBody;
                var bb = b.RigidBody;
                var awakeA = ba.IsActive && ba.MotionType == MotionType.Dynamic;
                var awakeB = bb.IsActive && bb.MotionType == MotionType.Dynamic;
                if (!awakeA && !awakeB) continue;
                if (!awakeA) (a, b, ba, bb) = (b, a, bb, ba);
                Test(tally, a, b, ba, bb);
                tested++;
            }
            Worst.Add((narrow, tested, pairs.Count, w.RigidBodies.ActiveCount, frames));
        }
    }

    private static void Test(Dictionary<string, Row> tally, RigidBodyShape a, RigidBodyShape b, JBody ba, JBody bb)
    {
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var xa = ba.Position;
        var xb = bb.Position;
        var hit = NarrowPhase.MprEpa(a, b, oa, ob, xa, xb, out _, out _, out _, out var depth, float.MaxValue);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Repeats; i++) NarrowPhase.MprEpa(a, b, oa, ob, xa, xb, out _, out _, out _, out _);
        var micros = sw.Elapsed.TotalMicroseconds / Repeats;
        var key = $"{Describe(a, ba)} × {Describe(b, bb)}";
        // Pairs the world's face shortcut answers (its corners below the ground's face) instead of MPR/EPA:
        // the same pair timed that way, beside what MPR/EPA would cost it.
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[8];
        Span<float> depths = stackalloc float[8];
        if (PhysicsWorld.FaceContactsOf(a, b, corners, depths, out _, out var count, out _, out _))
        {
            var faceWatch = Stopwatch.StartNew();
            for (var i = 0; i < Repeats; i++) PhysicsWorld.FaceContactsOf(a, b, corners, depths, out _, out _, out _, out _);
            if (!tally.TryGetValue(key + " (by faces)", out var f)) tally[key + " (by faces)"] = f = new Row();
            f.Tests++;
            f.Micros += faceWatch.Elapsed.TotalMicroseconds / Repeats;
            if (count > 0)
            {
                f.Touching++;
                f.Depth += depths[0];
                f.MaxDepth = Math.Max(f.MaxDepth, depths[0]);
            }
        }
        // The same test against a small box with the same top face under the item: what the
        // ground's size costs MPR and EPA.
        if (b is BoxShape big && big.Size.X > 10f)
        {
            var local = new JVector(xa.X, xb.Y + big.Size.Y * 0.5f - 0.5f, xa.Z);
            NarrowPhase.MprEpa(a, Small, oa, ob, xa, local, out _, out _, out _, out var smallDepth);
            sw.Restart();
            for (var i = 0; i < Repeats; i++) NarrowPhase.MprEpa(a, Small, oa, ob, xa, local, out _, out _, out _, out _);
            if (!tally.TryGetValue(key + " (as 4x1x4)", out var s)) tally[key + " (as 4x1x4)"] = s = new Row();
            s.Tests++;
            s.Micros += sw.Elapsed.TotalMicroseconds / Repeats;
            s.Touching++;
            s.Depth += smallDepth;
            s.MaxDepth = Math.Max(s.MaxDepth, smallDepth);
            if (smallDepth > EpaThreshold) s.Epa++;
            sw.Restart();
        }
        if (!tally.TryGetValue(key, out var r)) tally[key] = r = new Row();
        r.Tests++;
        r.Micros += micros;
        if (!hit) return;
        r.Touching++;
        r.Depth += depth;
        r.MaxDepth = Math.Max(r.MaxDepth, depth);
        if (depth > EpaThreshold) r.Epa++;
    }

    private static string Describe(RigidBodyShape s, JBody body)
    {
        var name = body.Tag is Collider c ? c.Node.Name : "?";
        // Item names carry their slot's number; the kind is what matters here.
        name = name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ');
        var inner = s is TransformedShape t ? t.OriginalShape : s;
        var shape = inner switch
        {
            BoxShape box => $"box {box.Size.X:F1}x{box.Size.Y:F1}x{box.Size.Z:F1}",
            SphereShape sp => $"sphere {sp.Radius:F1}",
            CapsuleShape cap => $"capsule {cap.Radius:F1}/{cap.Length:F1}",
            _ => inner.GetType().Name,
        };
        return $"{name}:{(s is TransformedShape ? "moved " : "")}{shape}";
    }
}
