using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TrayRunner.Engine;

/// <summary>
/// The physics of the loaded scene: bodies, triggers and queries, on Jitter2 stepped
/// single-threaded with a fixed 1/60 s step. Colliders without a rigid body follow their nodes;
/// queries see node transforms as they are at the moment of the call. Any collider, trigger or
/// not, that begins to overlap a trigger is reported once per overlap, unless their layers do not
/// collide or one node is the other or its ancestor.
/// </summary>
/// <remarks>
/// One frame's physics (<see cref="Step"/>, phase 4 of the runtime's frame), and where each part lives:
/// <list type="table">
/// <listheader><term>phase</term><description>what happens (file)</description></listheader>
/// <item><term>1. pose sync</term><description>only the colliders queued since the last sync (their node or an
/// ancestor moved, see <see cref="NodeMoved"/>, or their centre or size changed) get their bodies re-posed;
/// kinematic ones that a dynamic body may meet get the velocity that carries them there over this frame's fixed steps,
/// the rest (and triggers) are placed step by step and sleep in Jitter (PhysicsWorld.PoseSync.cs)</description></item>
/// <item><term>2. fixed steps</term><description>0 to <see cref="MaxStepsPerFrame"/> steps of
/// <see cref="FixedStep"/> from the accumulator; Jitter's own step runs only while a dynamic body is awake
/// or may wake, otherwise the moved kinematic bodies are placed directly (PhysicsWorld.Stepping.cs)</description></item>
/// <item><term>3. kinematic stop</term><description>before the last step's trigger pass, kinematic bodies stop and
/// snap to their nodes' poses (PhysicsWorld.PoseSync.cs)</description></item>
/// <item><term>4. trigger pass</term><description>after each step (or once, with no step) pairs overlapping a
/// trigger are collected (PhysicsWorld.Triggers.cs)</description></item>
/// <item><term>5. write-back</term><description>dynamic bodies' poses go back to their nodes (PhysicsWorld.PoseSync.cs)</description></item>
/// <item><term>6. entries</term><description>trigger-entered hooks fire for pairs that began to overlap
/// (PhysicsWorld.Triggers.cs)</description></item>
/// </list>
/// Queries (PhysicsWorld.Queries.cs) run the pose sync first. Colliders join and leave, and the layer
/// matrix lives, in PhysicsWorld.Membership.cs; rigid bodies are linked in PhysicsWorld.Bodies.cs.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>The fixed step in seconds.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>At most this many fixed steps per frame; a longer frame drops the backlog rather than spiral.</summary>
    public const int MaxStepsPerFrame = 3;

    // Exact touching is numerically a coin toss for GJK; this much counts as touching.
    private const float TouchSlop = 1e-4f;

    private const double StepTolerance = 1e-6;

    // A node that jumps further than this in one frame was placed, not moved: teleport it rather
    // than sweep it through everything in between at a huge speed.
    private const float TeleportDistance = 2f;

    private readonly Runtime _runtime;
    private readonly JitterStorage _storage = new();
    private World _world;
    private readonly int[] _layerCollides = new int[32];

    // Every collider in the world, the triggers among them and the dynamic ones, each by creation order.
    // Sized for a whole street with its crowd, so colliders joining during play grow nothing.
    private readonly List<Collider> _colliders = new(1024);
    private readonly List<Collider> _triggers = new(256);
    private readonly List<Collider> _dynamic = new(64);

    // Colliders that became dynamic since the last step: their leaves get room for their flight.
    private readonly List<Collider> _thrown = new(64);
    private readonly List<Collider> _moving = new(256);

    // Reused query sinks and scratch lists: queries and steps allocate nothing once these have grown.
    // Sized up front for a street's worth of overlaps, so the first busy frames do not grow them.
    private readonly List<IDynamicTreeProxy> _proxies = new(64);
    private readonly List<Collider> _candidates = new(32);
    private readonly List<(Collider Trigger, Collider Other)> _entries = new(16);
    private HashSet<long> _overlaps = new(64);
    private HashSet<long> _overlapsNext = new(64);

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private LayerMask _queryMask;

    private double _accumulator;
    // Colliders queued for the next sync, each once (its Queued flag): their nodes moved, or their
    // centre or size changed. Entries may have left the world since; the sync skips those.
    private readonly List<Collider> _dirty = new(256);
    // The layers of the colliders in _dirty (a superset when one changed layer while queued): a query
    // on none of them has nothing to sync.
    private int _dirtyLayers;

    // The dynamic collider whose body is being written back to its node: it needs no re-pose.
    private Collider? _writingBack;
    private int _nextId;
    private Vector3 _gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        runtime.WatchNodes(this);
        _world = NewWorld();
        Array.Fill(_layerCollides, -1);
        _rayPre = RayPre;
        _rayPost = RayPost;
        WarmTree();
        WarmNarrowPhase();
    }

    [ThreadStatic]
    private static bool _narrowPhaseWarm;

    // Jitter's narrow phase keeps a solver per thread and makes its deep-contact tables (about 35 KB)
    // the first time two shapes sink into each other on that thread: in a game, the first thrown item
    // to land, mid-level. Made here instead, on the thread that steps this world, while it loads; the
    // solver warm-up at start runs on a thread of its own and leaves this one's tables unmade.
    private static void WarmNarrowPhase()
    {
        if (_narrowPhaseWarm) return;
        _narrowPhaseWarm = true;
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        var turn = JQuaternion.Identity;
        NarrowPhase.MprEpa(a, b, turn, turn, JVector.Zero, new JVector(0.5f, 0.1f, 0f), out _, out _, out _, out _);
    }

    private World NewWorld()
    {
        // Only thrown things are solved, each lying on the ground alone: Jitter's default (6, 4) rounds
        // are made for stacks, and cost a spill's landing more than its whole flight.
        var world = new World { Gravity = _gravity.ToJ(), SolverIterations = (4, 2) };
        world.BroadPhaseFilter = new PairFilter(this);
        // Before any shape joins: set later, Jitter would rebuild its pair table with the new filter.
        world.DynamicTree.Filter = TreeFilter;
        TreeRandom.Seed(world.DynamicTree);
        _storage.Prepare(world);
        return world;
    }

    // Leaves the tree's free-node store as large as a busy street needs: colliders leaving and
    // joining, and placed ones re-inserted, free and take nodes, and the store would otherwise grow
    // while the level plays. Loose shapes go into the tree and out again.
    // The warm-up itself runs once, when the world is made (inserting the loose shapes checks each
    // against all the others, about 10 ms); at every scene the emptied tree is given the node store it left.
    private void WarmTree()
    {
        var tree = _world.DynamicTree;
        if (_storage.TryWarmTree(tree)) return;
        foreach (var leaf in _warmLeaves) tree.AddProxy(leaf, false);
        foreach (var leaf in _warmLeaves) tree.RemoveProxy(leaf);
        _storage.NoteWarmTree(tree);
    }

    private readonly BoxShape[] _warmLeaves = MakeWarmLeaves();

    private static BoxShape[] MakeWarmLeaves()
    {
        var leaves = new BoxShape[TreeWarmLeaves];
        for (var i = 0; i < leaves.Length; i++) leaves[i] = new BoxShape(1f);
        return leaves;
    }

    private const int TreeWarmLeaves = 512;

    /// <summary>
    /// Runs Jitter's solver once on a throwaway world of its own: a few boxes dropped onto a floor
    /// and onto each other. A JIT-compiled game otherwise compiles the whole contact path at its
    /// first thrown item, mid-level (tens of milliseconds in one frame); call it once while the game
    /// starts. It touches no world of a runtime; a NativeAOT build has nothing to compile and may skip it.
    /// </summary>
    public static void WarmUpSolver()
    {
        var world = new World { Gravity = new JVector(0f, -9.81f, 0f) };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(20f, 1f, 20f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Kinematic;
        for (var i = 0; i < 6; i++)
        {
            var box = world.CreateRigidBody();
            box.AddShape(new BoxShape(0.5f));
            box.Position = new JVector(i % 2 * 0.3f, 0.4f + i * 0.45f, i % 3 * 0.2f);
            box.Velocity = new JVector(0.5f, 2f, 0f);
        }
        // Two seconds: long enough for the pile to settle and fall asleep, which has its own code.
        for (var i = 0; i < 120; i++) world.Step(FixedStep, false);
        world.Clear();
    }

    /// <summary>Whether queries report trigger colliders (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Gravity in world units per second squared (default 9.81 down).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _world.Gravity = value.ToJ();
        }
    }


    /// <summary>Colliders currently in the world (for tests and diagnostics).</summary>
    internal int ColliderCount => _colliders.Count;

    /// <summary>Jitter bodies currently in the world, our colliders' and nothing else.</summary>
    internal int BodyCount => _world.RigidBodies.Count - 1; // minus Jitter's own null body

    /// <summary>The Jitter world itself, for the benches' look at where its steps go (its own phase timings and tables).</summary>
    internal World JitterWorld => _world;

    /// <summary>How many colliders the most recent sync (before a step or a query) read afresh from their nodes.</summary>
    internal int RePosedLastSync { get; private set; }

    /// <summary>Empties the world (a scene load).</summary>
    internal void Reset()
    {
        foreach (var c in _colliders)
        {
            c.InWorld = false;
            c.Body = null;
            c.Shape = null;
        }
        ClearCensus();
        // The same world, emptied and set back to what a fresh one is: the tree and the contact
        // store of a used world keep the shape of what it held, so the same level would be solved in
        // another order (and end a few float steps elsewhere) after other levels than in a fresh
        // start. A new world instead cost 0.4 MB a load, most of it a pair table of Jitter's own size
        // thrown away at once for a smaller one.
        _storage.Renew(_world);
        TreeRandom.Seed(_world.DynamicTree);
        _storage.Prepare(_world);
        WarmTree();
        _colliders.Clear();
        _triggers.Clear();
        _dynamic.Clear();
        _thrown.Clear();
        _world.DynamicTree.EnableAutomaticOptimization = true;
        _treeEdits = 0;
        _treeStamp = -1;
        _moving.Clear();
        _candidates.Clear();
        _entries.Clear();
        _overlaps.Clear();
        _overlapsNext.Clear();
        foreach (var c in _touched) c.Touched = false;
        _touched.Clear();
        foreach (var c in _recheck) c.Recheck = false;
        _recheck.Clear();
        _fullTriggerPass = true;
        _proxies.Clear();
        _accumulator = 0;
        _wakePending = false;
        for (var i = 0; i < _dirty.Count; i++) _dirty[i].Queued = false;
        _dirty.Clear();
        _dirtyLayers = 0;
        _writingBack = null;
        _nextId = 0;
    }

    // ================================================================== ordering

    private static void InsertById(List<Collider> list, Collider c)
    {
        var i = list.Count;
        while (i > 0 && list[i - 1].Id > c.Id) i--;
        list.Insert(i, c);
    }

    /// <summary>Insertion sort by creation order: the lists are short and often already sorted, and it allocates nothing.</summary>
    private static void SortById(List<Collider> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Id > c.Id)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }
}
