using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class SpillFoodTests
{
    private const float Dt = 1f / 60f;

    private static RunnerLevel Level(int slots = 8, int seed = 1, Action<Runtime>? more = null, Action<PlayerController>? runner = null) =>
        RunnerLevel.Create([slots], level: g =>
        {
            g.expForce = 300f;
            g.expRadius = 4f;
            g.expOffset = new Vector3(0f, 0.5f, 0f);
        }, random: new ScriptedRandom(seed), more: more, runner: runner);

    // Whatever the draws, the sum test comes after each item: the spill stops at the first item
    // that brings the sum to the request, and a request of 0 or less still takes one item.
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, 3, 3)]
    [InlineData(new[] { 2, 3, 2, 3 }, 4, 2)]
    [InlineData(new[] { 3, 3, 3 }, 4, 2)]
    [InlineData(new[] { 1, 1, 1 }, 0, 1)]
    [InlineData(new[] { 1, 1, 1 }, -5, 1)]
    [InlineData(new[] { 1, 2 }, 10, 2)]
    [InlineData(new[] { 5 }, 1, 1)]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new int[0], 4, 0)]
    public void SpillFood_ByRequestedWeight_RemovesItemsUntilReachedOrEmpty(int[] weights, int request, int removed)
    {
        for (var seed = 1; seed <= 6; seed++)
        {
            var level = Level(seed: seed);
            level.Rt.Step();
            level.CarryWeights(weights);

            level.Gm.SpillFood(request);

            Assert.Equal(weights.Length - removed, level.Gm.curCount);
            level.AssertCountersConsistent();
            if (removed == weights.Length) Assert.Equal(0, level.Gm.activeWeight);
        }
    }

    [Fact]
    public void SpillFood_ScriptedDraws_TakesThoseItemsAndZeroWeightsDoNotCount()
    {
        var level = Level();
        level.Rt.Step();
        var items = level.CarryWeights(0, 2, 0, 1);
        // Index 2 of four (the second zero), then index 0 of three (the first zero), then index 1 of two (weight 1).
        level.Rt.Random.Ints(2, 0, 1);

        level.Gm.SpillFood(1);

        Assert.Equal(new[] { items[1] }, level.Gm.activeFood);
        Assert.Equal(1, level.Gm.curCount);
        Assert.Equal(2, level.Gm.activeWeight);
    }

    [Fact]
    public void SpillFoodTask_FlightOfOneSecond_FliesFittedThenHidesBackInItsSlotWithoutPhysics()
    {
        var level = Level(more: SpillFixtures.Ground);
        level.Rt.Step();
        var item = level.Carry(0, 2, 1);
        var look = item.CreateChild("Look");
        look.LocalPosition = new Vector3(0f, 0.1f, 0f);
        look.LocalScale = new Vector3(0.6f, 0.4f, 0.5f);
        look.AddComponent<MeshRenderer>(r => r.Mesh = Mesh.Box);
        var restLocal = item.LocalPosition;
        var restEuler = item.LocalEulerAngles;
        var restWorld = item.Position;

        level.Gm.SpillFood(1);

        var box = item.GetComponent<BoxCollider>();
        Assert.NotNull(box);
        Assert.NotNull(item.GetComponent<RigidBody>());
        Assert.Equal(new Vector3(0.6f, 0.4f, 0.5f), box!.Size);
        Assert.Equal(new Vector3(0f, 0.1f, 0f), box.Center);
        Assert.Empty(level.Gm.activeFood);

        level.Rt.Step(20);
        Assert.True(item.ActiveSelf);
        Assert.True(Vector3.Distance(restWorld, item.Position) > 0.3f, $"the item should have flown, is at {item.Position}");
        Assert.Same(level.Stacks[0], item.Parent);

        level.Rt.Step(40);

        Assert.False(item.ActiveSelf);
        Assert.Equal(restLocal, item.LocalPosition);
        Assert.Equal(restEuler, item.LocalEulerAngles);
        // The box and body stay on the item for its next throw, switched off: nothing of physics acts on it.
        Assert.False(box.Enabled);
        Assert.False(item.GetComponent<RigidBody>()!.TryGetCentreOfMass(out _));
    }

    // The same item thrown, landed and thrown again: its box and body are the ones the level made,
    // switched on for each flight and off after it, and no component is added to the scene.
    [Fact]
    public void SpillFoodTask_TwoThrowsOfOneItem_ReuseTheReadiedBoxAndBody()
    {
        var level = Level(more: SpillFixtures.Ground);
        level.Rt.Step();
        var item = level.Carry(0, 2, 1);
        var box = item.GetComponent<BoxCollider>();
        var body = item.GetComponent<RigidBody>();
        Assert.NotNull(box);
        Assert.NotNull(body);
        Assert.False(box!.Enabled);
        var components = level.Rt.Runtime.Components.Count;

        for (var throwNo = 0; throwNo < 2; throwNo++)
        {
            level.Gm.SpillFood(1);
            Assert.True(box.Enabled);
            Assert.True(body!.TryGetCentreOfMass(out _), "the readied body flies");
            level.Rt.Step(70);
            Assert.False(box.Enabled);
            Assert.False(item.ActiveSelf);
            level.Carry(0, 2, 1);
        }

        Assert.Same(box, item.GetComponent<BoxCollider>());
        Assert.Same(body, item.GetComponent<RigidBody>());
        Assert.Equal(components, level.Rt.Runtime.Components.Count);
    }

    // A flat look still gets a box thick enough not to sink into the street when it lands.
    [Theory]
    [InlineData(0.6f, 0.1f, 0.5f, 0.6f, 0.3f, 0.5f)]
    [InlineData(0.05f, 0.05f, 0.05f, 0.3f, 0.3f, 0.3f)]
    [InlineData(1.2f, 0.8f, 0.4f, 1.2f, 0.8f, 0.4f)]
    public void SpillFoodTask_ThinLook_BoxAtLeastThreeTenthsOnEverySide(float x, float y, float z, float ex, float ey, float ez)
    {
        var level = Level();
        level.Rt.Step();
        var item = level.Carry(0, 0, 1);
        var look = item.CreateChild("Look");
        look.LocalScale = new Vector3(x, y, z);
        look.AddComponent<MeshRenderer>(r => r.Mesh = Mesh.Box);

        level.Gm.SpillFood(1);

        Assert.Equal(new Vector3(ex, ey, ez), item.GetComponent<BoxCollider>()!.Size);
    }

    // Seconds waits resume in the first frame by which the time has passed: 0.25 s frames end the
    // flight on the fourth, 0.3 s frames on the fourth too (1.2 s), 0.5 s frames on the second.
    [Theory]
    [InlineData(0.25f, 4)]
    [InlineData(0.3f, 4)]
    [InlineData(0.5f, 2)]
    [InlineData(1f / 60f, 60)]
    public void SpillFoodTask_FrameLengths_EndsOnTheFrameOneSecondHasPassed(float dt, int frames)
    {
        var level = Level();
        level.Rt.Step();
        var item = level.Carry(0, 0, 1);

        level.Gm.SpillFood(1);
        level.Rt.Step(frames - 1, dt);
        Assert.True(item.ActiveSelf);
        level.Rt.Step(1, dt);

        Assert.False(item.ActiveSelf);
    }

    [Fact]
    public void SpillFoodTask_ItemCaughtMidHop_SlotGoesBackToItsAuthoredPose()
    {
        var level = Level();
        level.Rt.Step();
        var item = level.Stacks[0].GetChild(0);
        var authored = item.LocalPosition;
        var authoredEuler = item.LocalEulerAngles;
        level.Stack(0).AddFood();
        level.Rt.Step(12);
        Assert.True(item.LocalPosition.Y > authored.Y + 0.5f, "the item should be mid-hop");

        level.Gm.SpillFood(1);
        level.Rt.Step(90);

        Assert.False(item.ActiveSelf);
        Assert.Equal(authored, item.LocalPosition);
        Assert.Equal(authoredEuler, item.LocalEulerAngles);
    }

    // Taken 1, 6 or 20 frames before the spill: the hop (half a second) is still running each time.
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(20)]
    public void SpillFoodTask_ItemTakenMomentsAgo_FliesFreeOfItsHop(int framesSincePickup)
    {
        var level = Level();
        level.Rt.Step();
        var item = level.Stacks[0].GetChild(0);
        level.Stack(0).AddFood();
        level.Rt.Step(framesSincePickup);
        Assert.True(level.Stack(0).IsHopping(item));

        level.Gm.SpillFood(1);
        Assert.False(level.Stack(0).IsHopping(item));
        level.Rt.Step(6);

        // The hop would have held it on its path straight above the slot; thrown, it leaves that
        // path at once (the push comes from behind and below the tray).
        var off = item.LocalPosition - level.Stack(0).SlotPosition(0);
        Assert.True(MathF.Abs(off.Z) > 0.01f || MathF.Abs(off.X) > 0.01f, $"the item stayed on its hop's path: {off} from its slot");
        Assert.NotNull(item.GetComponent<RigidBody>());
        level.Rt.Step(60);
        Assert.False(item.ActiveSelf);
        Assert.Equal(level.Stack(0).SlotPosition(0), item.LocalPosition);
    }

    // Four items in a stack of six; one of them is thrown off. Slots keep their meaning (the thrown
    // item's slot is empty once it has flown, and is the first to be filled again), while the items
    // resting above it slide into the places of the slots below them before the flight is over.
    [Theory]
    // slot thrown, where items 0..3 are seen half a second later (slot places; -1: the thrown one)
    [InlineData(0, new[] { -1, 0, 1, 2 })]
    [InlineData(1, new[] { 0, -1, 1, 2 })]
    [InlineData(2, new[] { 0, 1, -1, 2 })]
    [InlineData(3, new[] { 0, 1, 2, -1 })]
    public void SpillFood_FromTheMiddle_ItemsAboveSettleAndSlotsStayAsTheyWere(int thrown, int[] seenAt)
    {
        var level = Level(slots: 6);
        level.Rt.Step();
        var items = level.CarryWeights(1, 1, 1, 1);
        var stack = level.Stack(0);
        level.Rt.Random.Ints(thrown);

        level.Gm.SpillFood(1);
        level.Rt.Step(30);

        for (var i = 0; i < 4; i++)
        {
            if (seenAt[i] < 0) continue;
            Assert.True(Vector3.Distance(stack.SlotPosition(seenAt[i]), items[i].LocalPosition) < 1e-3f,
                $"item {i} is at {items[i].LocalPosition}, the place of slot {seenAt[i]} is {stack.SlotPosition(seenAt[i])}");
        }
        Assert.Equal(3, level.Gm.curCount);
        level.AssertCountersConsistent();
        Assert.DoesNotContain(items[thrown], level.Gm.activeFood);

        level.Rt.Step(40);
        Assert.False(items[thrown].ActiveSelf);
        Assert.Equal(stack.SlotPosition(thrown), items[thrown].LocalPosition);
        Assert.Equal([.. Enumerable.Range(0, 4).Where(i => i != thrown)], level.ActiveSlots(0));

        // The emptied slot is the one that fills again; then every item is back in its own place.
        stack.AddFood();
        level.Rt.Step(60);
        Assert.Equal([0, 1, 2, 3], level.ActiveSlots(0));
        for (var i = 0; i < 4; i++) Assert.Equal(stack.SlotPosition(i), items[i].LocalPosition);
        level.AssertCountersConsistent();
    }

    [Fact]
    public void SpillFoodTask_RunnerWalksOn_ItemLandsOnTheStreetAndIsLeftBehind()
    {
        var level = Level(more: SpillFixtures.Ground, runner: p => p.speed = 8f);
        level.Rt.Step();
        var item = level.Carry(0, 0, 1);
        var thrownAtZ = item.Position.Z;

        level.Gm.SpillFood(1);
        var lowest = float.MaxValue;
        for (var f = 0; f < 58; f++)
        {
            level.Rt.Step();
            lowest = MathF.Min(lowest, item.Position.Y);
        }

        // The runner has walked on more than 7 units; a carried item would have come along.
        Assert.True(level.Runner.Node.Position.Z - item.Position.Z > 5f, $"runner at {level.Runner.Node.Position.Z}, item at {item.Position.Z}");
        Assert.True(MathF.Abs(item.Position.Z - thrownAtZ) < 3f);
        // A unit box (the item draws nothing) comes to rest with its centre half a unit above the floor.
        Assert.InRange(lowest, 0.45f, 0.55f);
    }

    // Landed and still, an item leaves the simulation where it lies: it stays in sight, unmoved, and
    // nothing of physics acts on it for the rest of its second; then it is back in its slot, hidden.
    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]   // the runner walks on: the item is still held where it lay, not carried along
    public void SpillFoodTask_ItemComesToRest_LeavesThePhysicsWhereItLiesUntilItsSecondEnds(float runnerSpeed)
    {
        var level = Level(more: SpillFixtures.Ground, runner: p => p.speed = runnerSpeed);
        level.Rt.Step();
        var item = level.Carry(0, 0, 1);
        var restLocal = item.LocalPosition;
        // A gentler push than the other tests': the item is down well within its second.
        level.Gm.expForce = 120f;

        level.Gm.SpillFood(1);
        var box = item.GetComponent<BoxCollider>()!;
        var body = item.GetComponent<RigidBody>()!;
        var restedAt = -1;
        var lying = Vector3.Zero;
        var lyingTurn = Quaternion.Identity;
        for (var f = 1; f < 60; f++)
        {
            level.Rt.Step();
            if (restedAt < 0 && !box.Enabled)
            {
                restedAt = f;
                lying = item.Position;
                lyingTurn = item.Rotation;
                continue;
            }
            if (restedAt < 0) continue;
            Assert.True(item.ActiveSelf);
            Assert.Equal(lying, item.Position);
            Assert.Equal(lyingTurn, item.Rotation);
            Assert.False(body.TryGetCentreOfMass(out _));
        }

        // It flew and landed first: out of the simulation well before the second is up, on the street
        // (a unit box, centre half a unit above the floor), pushed back out of the landing's sink to
        // within a little more than the centimetre contacts leave anyway.
        Assert.InRange(restedAt, 20, 50);
        Assert.InRange(lying.Y, 0.48f, 0.51f);
        Assert.Same(level.Stacks[0], item.Parent);
        level.Rt.Step();
        Assert.False(item.ActiveSelf);
        Assert.Equal(restLocal, item.LocalPosition);
    }

    [Fact]
    public void SpillFood_ManyOverlappingSpills_CountersStayConsistentEveryFrame()
    {
        var level = Level(slots: 8);
        level.Rt.Step();
        level.CarryWeights(1, 2, 3, 1, 2, 3, 1, 2);

        for (var f = 0; f < 90; f++)
        {
            if (f % 20 == 0) level.Gm.SpillFood(2);
            if (f % 25 == 5) level.Stack(0).AddFood();
            level.Rt.Step();
            level.AssertCountersConsistent();
        }
    }
}
