using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Physics;

/// <summary>
/// Each scene starts on an emptied Jitter world, sized while it loads: spare arbiters and islands, and
/// room in the bodies' contact sets, handed on from the scene before. A pile landing mid-scene then
/// allocates nothing, and lands exactly where it lands in a world that never held anything.
/// </summary>
public class PhysicsStorageTests
{
    private const int PileFrames = 150;

    // A floor, a pile of crates that falls on it (and on each other) and a kinematic wall beside it.
    private static void Pile(Runtime r, int crates)
    {
        r.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        r.Box("wall", new Vector3(2.5f, 1, 0), new Vector3(0.5f, 2, 4));
        for (var i = 0; i < crates; i++)
        {
            var crate = r.Box($"crate{i}", new Vector3(i % 3 * 0.55f, 1.5f + i * 0.6f, i % 2 * 0.3f), new Vector3(0.5f, 0.5f, 0.5f));
            crate.Node.AddComponent<RigidBody>(b => b.Mass = 1f);
        }
    }

    private static Runtime PileScenes(int crates) => Runtime.Create(new RuntimeOptions
    {
        Log = new CapturingLog(),
        Scenes =
        [
            new SceneDefinition("pile", r => Pile(r, crates)),
            new SceneDefinition("other pile", r => Pile(r, crates + 3)),
        ],
    });

    private static (long Bytes, Vector3[] Ends) Play(Runtime rt, int scene, int crates)
    {
        rt.LoadSceneNow(scene);
        rt.Step(1f / 60f); // the scene's first frame: part of loading
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < PileFrames; f++) rt.Step(1f / 60f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var ends = new Vector3[crates];
        foreach (var rb in rt.Registry.Of<RigidBody>())
        {
            var name = rb.Node.Name;
            if (name.StartsWith("crate", StringComparison.Ordinal) && rb.TryGetCentreOfMass(out var at))
                ends[int.Parse(name.AsSpan(5))] = at;
        }
        return (bytes, ends);
    }

    // Up to 8 crates: the room sized for a body that stays put (a floor holding more at once grows its sets, as before).
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    public void PileLanding_InANewScene_AllocatesNothingFromItsFirstContactsOn(int crates)
    {
        // Once unmeasured: the first pass through Jitter's contact code compiles it.
        Play(PileScenes(crates), 0, crates);

        // Each measured twice and the lesser kept: a world that is not sized allocates on every pass,
        // while a one-off of the process (code reaching its next compilation tier on a loaded machine,
        // a type first touched by this thread) shows in one pass only.
        var fresh = Math.Min(Play(PileScenes(crates), 0, crates).Bytes, Play(PileScenes(crates), 0, crates).Bytes);
        var rt = PileScenes(crates);
        Play(rt, 1, crates + 3);
        var afterOther = Play(rt, 0, crates).Bytes;
        Play(rt, 1, crates + 3);
        afterOther = Math.Min(afterOther, Play(rt, 0, crates).Bytes);

        Assert.Equal(0, fresh);
        Assert.Equal(0, afterOther);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    public void PileLanding_AfterAnotherScene_EndsBitForBitWhereItEndsInAFreshRuntime(int crates)
    {
        var fresh = Play(PileScenes(crates), 0, crates).Ends;
        var rt = PileScenes(crates);
        Play(rt, 1, crates + 3);
        Play(rt, 0, crates);
        var again = Play(rt, 0, crates).Ends;

        // Every crate fell and came to rest on the floor or on the pile (a pile that never moved
        // would compare equal too).
        for (var i = 0; i < crates; i++) Assert.InRange(fresh[i].Y, 0.2f, 1.5f + i * 0.6f - 0.3f);
        Assert.Equal(fresh, again);
    }

    private static (DynamicTree.Node[] Nodes, int[] Free, int Pointer) TreeStore(Runtime rt)
    {
        const BindingFlags inner = BindingFlags.NonPublic | BindingFlags.Instance;
        var world = (Jitter2.World)typeof(PhysicsWorld).GetField("_world", inner)!.GetValue(rt.Physics)!;
        var tree = world.DynamicTree;
        var nodes = (DynamicTree.Node[])typeof(DynamicTree).GetField("nodes", inner)!.GetValue(tree)!;
        var free = ((Stack<int>)typeof(DynamicTree).GetField("freeNodes", inner)!.GetValue(tree)!).ToArray();
        return ((DynamicTree.Node[])nodes.Clone(), free, (int)typeof(DynamicTree).GetField("nodePointer", inner)!.GetValue(tree)!);
    }

    [Fact]
    public void NewWorldAtASceneLoad_TreeNodeStore_IsTheOneTheFirstWorldsWarmUpLeft()
    {
        var first = TreeStore(Runtime.Create());
        var rt = Runtime.Create();
        rt.Physics.Reset();
        rt.Physics.Reset();
        var later = TreeStore(rt);

        // The warm-up leaves hundreds of nodes free, taken in its own order.
        Assert.True(first.Free.Length > 500, $"{first.Free.Length} free nodes");
        Assert.Equal(first.Pointer, later.Pointer);
        Assert.Equal(first.Free, later.Free);
        Assert.Equal(first.Nodes.Length, later.Nodes.Length);
        for (var i = 0; i < first.Nodes.Length; i++)
        {
            Assert.Equal(first.Nodes[i].ExpandedBox, later.Nodes[i].ExpandedBox);
            Assert.Equal((first.Nodes[i].Left, first.Nodes[i].Right, first.Nodes[i].Parent), (later.Nodes[i].Left, later.Nodes[i].Right, later.Nodes[i].Parent));
            Assert.Equal((first.Nodes[i].Height, first.Nodes[i].LeafCount, first.Nodes[i].ForceUpdate), (later.Nodes[i].Height, later.Nodes[i].LeafCount, later.Nodes[i].ForceUpdate));
        }
    }
}
