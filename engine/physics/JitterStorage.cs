using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TrayRunner.Engine;

/// <summary>
/// Sizes the storage Jitter grows on first contact, while a scene loads instead of mid-level. A
/// fresh world starts with no spare arbiters, and every body starts with empty contact, connection
/// and island sets: the first thrown item to land made each of them allocate (a few hundred bytes
/// here and there for a second after each spill). Nothing here changes what Jitter computes or in
/// which order: pooled arbiters are reset before use, and the sets and lists enumerate in insertion
/// order whatever their capacity.
/// </summary>
internal sealed class JitterStorage
{
    // Spare arbiters handed to the world at each scene. More contacts than this at once grow the pool as
    // Jitter always did; a street with a spill in flight uses a few dozen.
    private const int Arbiters = 256;

    // Room in a body that may turn dynamic: contacts it can have at once (a stack of items against
    // the road and each other), bodies it touches, and the bodies of the island it may join.
    private const int ContactsPerBody = 8;

    // Room in any other body: the items that may rest on it at once. Thrown items keep out of each
    // other, so a crash's worth of them can all lie on one stretch of road.
    private const int ContactsPerStillBody = 16;

    private const int ConnectionsPerStillBody = 16;

    // Shapes whose boxes the tree re-inserts in one step: every body on the move at once.
    private const int MovedProxies = 512;

    // Spare islands: Jitter takes one whenever a pile of bodies splits in two.
    private const int Islands = 64;

    // The world's pair-to-arbiter table is split in shards; each gets its share of the spare arbiters and some.
    private const int ArbitersPerShard = 16;

    private const int ConnectionsPerBody = 8;

    private const int IslandBodies = 16;

    // Slots in the tree's pair table. Jitter makes it 16,384 slots and walks every one of them at each
    // step (a good part of a step on its own), though only pairs that may make a contact go in here: a
    // spill's items against what they land on, a few to two dozen at once. The table doubles once it is
    // half full.
    private const int PairSlots = 128;

    // Made once per physics world and given to its Jitter world at every scene: an arbiter left
    // over from the scene before is taken again from the pool, which resets it.
    private readonly Arbiter[] _arbiters = MakeArbiters();

    // Every body starts on an island of its own, so a street takes hundreds of them from the pool:
    // the islands a renewed world gave back join these, and each next world is given them all.
    private readonly List<Island> _islands = MakeIslands();

    private readonly HashSet<Island> _knownIslands = new(ReferenceEqualityComparer.Instance);

    private static List<Island> MakeIslands()
    {
        var islands = new List<Island>(Islands);
        for (var i = 0; i < Islands; i++)
        {
            var island = new Island();
            IslandBodiesOf(island).EnsureCapacity(IslandBodies);
            islands.Add(island);
        }
        return islands;
    }

    private static Arbiter[] MakeArbiters()
    {
        var arbiters = new Arbiter[Arbiters];
        for (var i = 0; i < arbiters.Length; i++) arbiters[i] = new Arbiter();
        return arbiters;
    }

    /// <summary>Fills a world just made or renewed (no contact yet) with the spare arbiters and islands (emptied and unmarked).</summary>
    internal void Prepare(World world)
    {
        var pool = ArbiterPool(world);
        pool.Clear();
        pool.EnsureCapacity(Arbiters * 2);
        foreach (var a in _arbiters) pool.Push(a);
        if (ArbiterTableField?.GetValue(world) is { } table)
            foreach (var shard in Table<ArbiterKey, Arbiter>.Shards(table)) shard.EnsureCapacity(ArbitersPerShard);
        var islands = IslandPool(world);
        islands.EnsureCapacity(_islands.Count + Islands);
        foreach (var island in _islands)
        {
            // An island last used in the scene before: emptied, and unmarked as a new one is.
            ClearLists(island);
            NeedsUpdate(island) = false;
            MarkedAsActive(island) = false;
            islands.Push(island);
        }
        SleepingIslands(world).EnsureCapacity(Islands * 2);
        if (DeferredArbitersField?.GetValue(world) is { } deferred) Bag<Arbiter>.EnsureCapacity(deferred, Arbiters);
        if (BrokenArbitersField?.GetValue(world) is { } broken) Bag<JHandle<ContactData>>.EnsureCapacity(broken, Arbiters);
        if (PotentialPairsField?.GetValue(world.DynamicTree) is { } pairs) PairTable.Resize(pairs, PairSlots);
        if (MovedProxiesField?.GetValue(world.DynamicTree) is { } moved) Bag<IDynamicTreeProxy>.EnsureCapacity(moved, MovedProxies);
        // The contact queue is made per thread on first use: made here, on the thread that steps.
        DeferredContacts(world).Value!.EnsureCapacity(Arbiters);
        _ = DeferredConstraints(world).Value;
        _ = DeferredSmallConstraints(world).Value;
        RetiredArbiters(world).EnsureCapacity(Arbiters);
        DispatchArbiters(world).EnsureCapacity(Arbiters);
    }

    /// <summary>
    /// Gives a body just made the contact set and connection list of one from an earlier world
    /// (emptied, their room kept), or room of its own when there are none: a dynamic body landing on
    /// the road, or on a pile, adds itself to both sides' sets.
    /// </summary>
    internal void PrepareAny(JBody body)
    {
        // Every body starts on an island of its own, and the first step that finds them all still
        // puts them all to sleep at once: room for each in the sleep list, grown while they are made.
        SleepingIslands(body.World).EnsureCapacity(body.World.RigidBodies.Count + Islands);
        _made.Add(body);
        if (_contactSets.TryPop(out var contacts)) Contacts(body) = contacts;
        Contacts(body).EnsureCapacity(ContactsPerStillBody);
        if (_connectionLists.TryPop(out var connections)) Connections(body) = connections;
        if (Connections(body).Capacity < ConnectionsPerStillBody) Connections(body).Capacity = ConnectionsPerStillBody;
    }

    /// <summary>
    /// Empties a world that has been played in and sets it back to what a new world is before
    /// <see cref="Prepare"/>: no body but Jitter's own null body, no arbiter, island or shape, and
    /// the tables, counters and pools that decide the order of later work as a new world has them.
    /// Jitter's own removal takes the bodies out (with their shapes, contacts and islands); what it
    /// leaves behind is reset here. The bodies' contact sets and connection lists are kept, emptied,
    /// for the next scene's bodies. The big arrays stay: a new world would make them all again.
    /// </summary>
    internal void Renew(World world)
    {
        _leaving.Clear();
        foreach (var body in world.RigidBodies)
            if (body != world.NullBody) _leaving.Add(body);
        // Last first: each leaves the end of Jitter's body list, so nothing is moved into its place.
        for (var i = _leaving.Count - 1; i >= 0; i--) world.Remove(_leaving[i]);
        _leaving.Clear();
        // Every body the scene made is out of the world now, most of them taken out with their
        // colliders as the scene was torn down: their sets go to the next scene's bodies.
        for (var i = 0; i < _made.Count; i++)
        {
            var body = _made[i];
            var contacts = Contacts(body);
            if (contacts.Count > 0) contacts.Clear();
            _contactSets.Push(contacts);
            var connections = Connections(body);
            connections.Clear();
            _connectionLists.Push(connections);
        }
        _made.Clear();

        // A table emptied key by key hands its freed entries out again last first, where a new one
        // fills them in order: cleared, each lists what it gets in the order it gets it.
        if (ArbiterTableField?.GetValue(world) is { } table)
            foreach (var shard in Table<ArbiterKey, Arbiter>.Shards(table)) shard.Clear();
        IslandLookup(world).Clear();
        SleepingIslands(world).Clear();
        // The pools are refilled by Prepare; an island or arbiter left in them would be there twice.
        // The islands Jitter took back as the bodies left are kept for every next scene: an emptied
        // island is a new one to Jitter (Prepare unmarks it).
        if (_knownIslands.Count == 0) _knownIslands.UnionWith(_islands);
        foreach (var island in IslandPool(world))
            if (_knownIslands.Add(island)) _islands.Add(island);
        IslandPool(world).Clear();
        ArbiterPool(world).Clear();
        ContactSortCursor(world) = 0;
        LastSortedBody(world) = default;
        // The step lengths a world has before its first step (the tree widens a joining shape's box by them).
        StepLengths(world) = new TimeStep(0.01f);
        BroadPhaseStep(world) = 0.1f;

        // Jitter's null body starts a world awake and falls asleep at its first step: awake again.
        var nullBody = world.NullBody;
        nullBody.Data.IsActive = true;
        BodyStore(world).MoveToActive(nullBody.Handle);
        BodySet(world).MoveToActive(nullBody);
        if (IslandOf(nullBody) is { } nullIsland)
        {
            MarkedAsActive(nullIsland) = true;
            IslandSet(world).MoveToActive(nullIsland);
        }

        var tree = world.DynamicTree;
        if (PotentialPairsField?.GetValue(tree) is { } pairs)
        {
            PairTable.Clear(pairs);
            PairTable.Resize(pairs, PairSlots);
        }
        ref var nodes = ref TreeNodes(tree);
        if (_treeNodes is not null && nodes.Length != _treeNodes.Length) nodes = new DynamicTree.Node[_treeNodes.Length];
        FreeNodes(tree).Clear();
        NodePointer(tree) = -1;
        TreeRoot(tree) = -1;
        PruneStepper(tree) = 0;
        OptimizeCursor(tree) = 0;
        TreeStep(tree) = 0f;
        // Shapes that moved in the last step and have left since.
        if (MovedProxiesField?.GetValue(tree) is { } moved) Bag<IDynamicTreeProxy>.Clear(moved);
    }

    private readonly List<JBody> _leaving = new(2048);

    // The bodies made since the world was last renewed (given room by PrepareAny), whose sets the
    // next renewal takes back. Sized for a busy street, so bodies made during play grow nothing.
    private readonly List<JBody> _made = new(4096);

    private readonly Stack<HashSet<Arbiter>> _contactSets = new(2048);

    private readonly Stack<List<JBody>> _connectionLists = new(2048);

    /// <summary>Sizes the sets of a body that may be simulated (a rigid body drives it), so its first contacts grow nothing.</summary>
    internal static void PrepareDynamic(JBody body)
    {
        Contacts(body).EnsureCapacity(ContactsPerBody);
        var connections = Connections(body);
        if (connections.Capacity < ConnectionsPerBody) connections.Capacity = ConnectionsPerBody;
        if (IslandOf(body) is { } island) IslandBodiesOf(island).EnsureCapacity(IslandBodies);
    }


    private const string ArbiterTableType = "Jitter2.DataStructures.ShardedDictionary`2[!0,!1], Jitter2";

    // The table's type is the library's own, out of reach of an accessor's return; its field is read once per world.
    private static readonly FieldInfo? ArbiterTableField = typeof(World).GetField("arbiters", BindingFlags.NonPublic | BindingFlags.Instance);

    // An accessor into a generic type lives in a generic class of the same type parameters.
    private static class Table<TKey, TValue>
        where TKey : notnull
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dictionaries")]
        internal static extern ref Dictionary<TKey, TValue>[] Shards([UnsafeAccessorType(ArbiterTableType)] object table);
    }

    // The tree's node store as the warm-up of the first world left it: which nodes are free, in
    // the order they will be taken, and how far the store has been handed out.
    private DynamicTree.Node[]? _treeNodes;
    private int[]? _freeNodes;
    private int _nodePointer;

    /// <summary>Takes note of the node store a warmed, empty tree has (the first world's, after its warm-up).</summary>
    internal void NoteWarmTree(DynamicTree tree)
    {
        _treeNodes = (DynamicTree.Node[])TreeNodes(tree).Clone();
        // Top of the stack first; pushed back last to first, it comes out in the same order.
        _freeNodes = FreeNodes(tree).ToArray();
        _nodePointer = NodePointer(tree);
    }

    /// <summary>
    /// Gives the empty tree of a new or renewed world the node store the warm-up left in the first one, node
    /// for node, without the warm-up's work: every later leaf takes the same node as it would
    /// after the warm-up itself. False when no warm tree has been noted or this one is not alike.
    /// </summary>
    internal bool TryWarmTree(DynamicTree tree)
    {
        if (_treeNodes is null || _freeNodes is null) return false;
        ref var nodes = ref TreeNodes(tree);
        if (nodes.Length != _treeNodes.Length || NodePointer(tree) != -1 || FreeNodes(tree).Count != 0) return false;
        Array.Copy(_treeNodes, nodes, _treeNodes.Length);
        var free = FreeNodes(tree);
        free.EnsureCapacity(_freeNodes.Length);
        for (var i = _freeNodes.Length - 1; i >= 0; i--) free.Push(_freeNodes[i]);
        NodePointer(tree) = _nodePointer;
        return true;
    }

    /// <summary>Seconds the body has been nearly still; it may sleep once this reaches its deactivation time.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    internal static extern ref float SleepTime(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    private static extern ref DynamicTree.Node[] TreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodePointer")]
    private static extern ref int NodePointer(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "stepDt")]
    private static extern ref float TreeStep(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "timeStep")]
    private static extern ref TimeStep StepLengths(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "broadphaseStepDt")]
    private static extern ref float BroadPhaseStep(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memRigidBodies")]
    private static extern ref PartitionedBuffer<RigidBodyData> BodyStore(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")]
    private static extern ref PartitionedSet<JBody> BodySet(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    private static extern ref PartitionedSet<Island> IslandSet(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "root")]
    private static extern ref int TreeRoot(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "stepper")]
    private static extern ref uint PruneStepper(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "incrementalOptimizationCursor")]
    private static extern ref int OptimizeCursor(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> IslandLookup(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "sortCounter")]
    private static extern ref int ContactSortCursor(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "lastVisited")]
    private static extern ref JHandle<RigidBodyData> LastSortedBody(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> SleepingIslands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ClearLists")]
    private static extern void ClearLists(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "NeedsUpdate")]
    private static extern ref bool NeedsUpdate(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    private static extern ref bool MarkedAsActive(Island island);

    // The library's own bag type is out of reach of an accessor's signature; the two bags are read
    // once per world through their fields.
    private static readonly FieldInfo? DeferredArbitersField = typeof(World).GetField("deferredArbiters", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly FieldInfo? MovedProxiesField = typeof(DynamicTree).GetField("movedProxies", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly FieldInfo? BrokenArbitersField = typeof(World).GetField("brokenArbiters", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly FieldInfo? PotentialPairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    private static class PairTable
    {
        // Rehashes the (empty) table into this many slots; a power of two.
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
        internal static extern void Resize([UnsafeAccessorType("Jitter2.Collision.PairHashSet, Jitter2")] object table, int size);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Clear")]
        internal static extern void Clear([UnsafeAccessorType("Jitter2.Collision.PairHashSet, Jitter2")] object table);
    }

    private static class Bag<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "EnsureCapacity")]
        internal static extern void EnsureCapacity([UnsafeAccessorType("Jitter2.DataStructures.SlimBag`1[!0], Jitter2")] object bag, int capacity);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Clear")]
        internal static extern void Clear([UnsafeAccessorType("Jitter2.DataStructures.SlimBag`1[!0], Jitter2")] object bag);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredContacts")]
    private static extern ref ThreadLocal<Queue<int>> DeferredContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredConstraints")]
    private static extern ref ThreadLocal<Queue<int>> DeferredConstraints(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredSmallConstraints")]
    private static extern ref ThreadLocal<Queue<int>> DeferredSmallConstraints(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> Connections(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")]
    private static extern ref Island? IslandOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> IslandBodiesOf(Island island);
}
