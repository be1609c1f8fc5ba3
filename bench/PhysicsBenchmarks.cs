using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrayRunner.Engine;

namespace TrayRunner.Bench;

/// <summary>
/// One physics frame and the two queries in a street-sized scene: 300 colliders moved by their
/// nodes every frame, 20 triggers they sweep through, 30 dynamic bodies thrown now and then.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Dt = 1f / 60f;

    private Runtime _runtime = null!;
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

    /// <summary>Throws the dynamic bodies up every two seconds so they never all fall asleep.</summary>
    private sealed class Blaster : Component
    {
        public RigidBody[] Bodies = Array.Empty<RigidBody>();
        private float _next;

        protected override void OnUpdate()
        {
            if (Time.Time < _next) return;
            _next = Time.Time + 2f;
            foreach (var b in Bodies) b.AddExplosionForce(8f, new Vector3(0, 0, 20), 40f, 1f, ForceMode.Impulse);
        }
    }

    private sealed class Counter : Component
    {
        public int Entries;

        protected override void OnTriggerEntered(Collider other) => Entries++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _physics = _runtime.Physics;
        _runtime.Build(r =>
        {
            var ground = r.CreateNode("ground");
            ground.Position = new Vector3(0, -0.5f, 20);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(40, 1, 60));

            for (var i = 0; i < 300; i++)
            {
                var n = r.CreateNode("mover");
                var home = new Vector3(-15 + i % 15 * 2f, 0.6f + i / 150 * 1.5f, i / 15 % 10 * 4f);
                n.Position = home;
                n.Layer = 1;
                if (i % 2 == 0) n.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.8f, 0.8f, 0.8f));
                else n.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
                n.AddComponent<Sway>(s => { s.Home = home; s.Phase = i * 0.37f; });
            }

            for (var i = 0; i < 20; i++)
            {
                var n = r.CreateNode("trigger");
                n.Position = new Vector3(-12 + i % 5 * 6f, 1, i / 5 * 10f);
                n.Layer = 2;
                n.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
                n.AddComponent<Counter>();
            }

            var bodies = new RigidBody[30];
            for (var i = 0; i < 30; i++)
            {
                var n = r.CreateNode("crate");
                n.Position = new Vector3(-10 + i % 10 * 2f, 2 + i / 10, 44 + i / 10 * 2f);
                n.Layer = 3;
                n.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
                bodies[i] = n.AddComponent<RigidBody>(b => b.Mass = 2f);
            }
            r.CreateNode("blaster").AddComponent<Blaster>(b => b.Bodies = bodies);

            _probe = r.CreateNode("probe");
            _probe.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        });
        // Past the first frames' one-off growth of lists, sets and Jitter's pools.
        for (var i = 0; i < 240; i++) _runtime.Step(Dt);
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
