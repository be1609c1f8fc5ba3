using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrayRunner.Engine;

namespace TrayRunner.Bench;

/// <summary>
/// One physics frame and the two queries in a street-sized scene: colliders moved by their nodes
/// every frame, still colliders, triggers the movers sweep through, and dynamic bodies thrown up
/// now and then over a ground wide enough that they never leave it (a steady state). Each knob
/// adds one kind of item to the base scene, so a row minus the base row, divided by the items
/// added, reads off the cost of one item.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Dt = 1f / 60f;

    /// <summary>One scene's counts of each kind of item.</summary>
    public readonly record struct SceneSize(int Movers, int Still, int Triggers, int Bodies)
    {
        public override string ToString() => $"m{Movers}-s{Still}-t{Triggers}-b{Bodies}";
    }

    /// <summary>The base scene, then each kind of item added on its own, then nothing at all.</summary>
    public static IEnumerable<SceneSize> Sizes =>
    [
        new(300, 0, 20, 30),
        new(600, 0, 20, 30),
        new(300, 1000, 20, 30),
        new(300, 0, 40, 30),
        new(300, 0, 20, 60),
        new(0, 0, 0, 0),
    ];

    /// <summary>The scene measured.</summary>
    [ParamsSource(nameof(Sizes))]
    public SceneSize Size { get; set; } = new(300, 0, 20, 30);

    private Runtime _runtime = null!;

    /// <summary>The scene's runtime, for runs that look inside its frames.</summary>
    internal Runtime Runtime => _runtime;
    private PhysicsWorld _physics = null!;
    private readonly List<Collider> _hits = new();
    private Node _probe = null!;
    private float _probeX;

    /// <summary>Sways its node side to side and along the street, like props and people on the move.</summary>
    private sealed class Sway : Component
    {
        public Vector3 Home;
        public float Phase;

        protected override void OnUpdate()
        {
            var t = Time.Time + Phase;
            Node.Position = Home + new Vector3(MathF.Sin(t) * 3f, 0, MathF.Cos(t * 0.7f) * 2f);
            Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t);
        }
    }

    /// <summary>
    /// Throws the dynamic bodies up every two seconds, each a little back towards where it started,
    /// so they never all fall asleep and never wander off the ground.
    /// </summary>
    private sealed class Blaster : Component
    {
        public RigidBody[] Bodies = Array.Empty<RigidBody>();
        public Vector3[] Homes = Array.Empty<Vector3>();
        private float _next;

        protected override void OnUpdate()
        {
            if (Time.Time < _next) return;
            _next = Time.Time + 2f;
            for (var i = 0; i < Bodies.Length; i++)
            {
                var b = Bodies[i];
                if (!b.TryGetCentreOfMass(out var at)) continue;
                var back = Homes[i] - at;
                back.Y = 0;
                b.AddForce(new Vector3(0, 8f, 0) + back * 0.5f, ForceMode.Impulse);
            }
        }
    }

    private sealed class Counter : Component, ITriggerListener
    {
        public int Entries;

        void ITriggerListener.OnTriggerEntered(Collider other) => Entries++;
    }

    [GlobalSetup]
    public void Setup()
    {
        var size = Size;
        _runtime = Runtime.Create();
        _physics = _runtime.Physics;
        _runtime.Build(r =>
        {
            var ground = r.CreateNode("ground");
            ground.Position = new Vector3(0, -0.5f, 20);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));

            for (var i = 0; i < size.Movers; i++)
            {
                var n = r.CreateNode("mover");
                var home = new Vector3(-15 + i % 15 * 2f, 0.6f + i / 150 % 2 * 1.5f, i / 15 % 10 * 4f + i / 300 * 1f);
                n.Position = home;
                n.Layer = 1;
                if (i % 2 == 0) n.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.8f, 0.8f, 0.8f));
                else n.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
                n.AddComponent<Sway>(s => { s.Home = home; s.Phase = i * 0.37f; });
            }

            for (var i = 0; i < size.Still; i++)
            {
                var n = r.CreateNode("post");
                n.Position = new Vector3(-60 + i % 40 * 3f, 0.5f, -40 + i / 40 * 3f);
                n.Layer = 4;
                n.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 1f, 0.3f));
            }

            for (var i = 0; i < size.Triggers; i++)
            {
                var n = r.CreateNode("trigger");
                n.Position = new Vector3(-12 + i % 5 * 6f, 1, i / 5 % 4 * 10f + i / 20 * 3f);
                n.Layer = 2;
                n.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
                n.AddComponent<Counter>();
            }

            var bodies = new RigidBody[size.Bodies];
            var homes = new Vector3[size.Bodies];
            for (var i = 0; i < size.Bodies; i++)
            {
                var n = r.CreateNode("crate");
                homes[i] = new Vector3(-10 + i % 10 * 2f, 2 + i / 10 % 3, 44 + i / 10 * 2f);
                n.Position = homes[i];
                n.Layer = 3;
                n.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
                bodies[i] = n.AddComponent<RigidBody>(b => b.Mass = 2f);
            }
            r.CreateNode("blaster").AddComponent<Blaster>(b => { b.Bodies = bodies; b.Homes = homes; });

            _probe = r.CreateNode("probe");
            _probe.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        });
        // Past the first frames' one-off growth of lists, sets and Jitter's pools.
        for (var i = 0; i < 240; i++) _runtime.Step(Dt);
    }

    /// <summary>Checks the steady state: after this many more frames every body is still on the ground's top.</summary>
    internal static int BodiesOffGround(PhysicsBenchmarks b, int frames)
    {
        for (var i = 0; i < frames; i++) b._runtime.Step(Dt);
        var off = 0;
        foreach (var rb in b._runtime.Registry.Of<RigidBody>())
            if (!rb.TryGetCentreOfMass(out var at) || at.Y < -1f) off++;
        return off;
    }

    /// <summary>
    /// The physics frame at 300 and at 600 movers (the rest of the scene alike), timed over a few
    /// thousand frames each after the set-up's warm frames; the difference over the 300 added is
    /// the cost of one mover. Quicker than the full BenchmarkDotNet run, and it reads the same figure.
    /// </summary>
    internal static void PrintMoverCost()
    {
        const int frames = 6000;
        var medians = new double[2];
        for (var round = 0; round < 3; round++)
        {
            for (var k = 0; k < 2; k++)
            {
                var b = new PhysicsBenchmarks { Size = new SceneSize(300 * (k + 1), 0, 20, 30) };
                b.Setup();
                var times = new List<double>(frames);
                var sw = new System.Diagnostics.Stopwatch();
                for (var i = 0; i < frames; i++)
                {
                    sw.Restart();
                    b.Frame();
                    sw.Stop();
                    times.Add(sw.Elapsed.TotalMicroseconds);
                }
                medians[k] = FrameStatistics.Median(times);
            }
            Console.WriteLine($"round {round + 1}: frame µs median {medians[0]:F1} at 300 movers, {medians[1]:F1} at 600: {(medians[1] - medians[0]) / 300:F2} µs a mover");
        }
    }

    /// <summary>Phase 4 and the rest of one frame of 1/60 s: the 300 movers re-posed, one fixed step, triggers.</summary>
    [Benchmark]
    public void Frame() => _runtime.Step(Dt);

    /// <summary>A sphere of radius 3 among the movers, with nothing moved since the last sync.</summary>
    [Benchmark]
    public int OverlapSphere() => _physics.OverlapSphere(new Vector3(0, 1, 10), 3f, LayerMask.All, _hits);

    /// <summary>A ray down the street through movers and triggers.</summary>
    [Benchmark]
    public bool Raycast() => _physics.Raycast(new Vector3(0.3f, 1f, -5f), Vector3.UnitZ, 60f, LayerMask.All, out _);

    /// <summary>One node moved by the game, then a query: the query first re-poses that node's collider, and only it.</summary>
    [Benchmark]
    public int OverlapSphereAfterMove()
    {
        _probeX = _probeX > 10f ? -10f : _probeX + 0.1f;
        _probe.Position = new Vector3(_probeX, 1, 30);
        return _physics.OverlapSphere(new Vector3(0, 1, 10), 3f, LayerMask.All, _hits);
    }
}
