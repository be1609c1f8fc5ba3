/*
 * Checks how a food stack switches its item slots on, hops them into place and lets them fall, and
 * how the level's count, list and weight follow. The slot tests go through StackWith, which
 * presets some slots and runs the first frame, then call AddFood or MultFood and compare the
 * outcome in AssertSlotsAndCounters. The remaining tests cover removal, the end of the hop under
 * uneven frame times, and the fall.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class FoodControllerTests
{
    private static RunnerLevel StackWith(int slots, int[] on)
    {
        var level = RunnerLevel.Create([slots]);
        // Preset slots are switched on directly, not through AddFood, so the level's counters do
        // not include them. The step then runs the first frame before the test acts.
        foreach (var i in on) level.Stacks[0].GetChild(i).SetActive(true);
        level.Rt.Step();
        return level;
    }

    private static int Weights(IEnumerable<int> slots) => slots.Sum(i => i + 1);

    // Exactly the newly switched-on slots are counted, listed in slot order and weighed.
    private static void AssertSlotsAndCounters(RunnerLevel level, int[] on, int[] expectedOn)
    {
        Assert.Equal(expectedOn, level.ActiveSlots(0));
        // With slots 0 and 2 preset and 0 to 3 expected, slots 1 and 3 remain: a count of 2 and a
        // weight of 2 + 4 = 6.
        var added = expectedOn.Except(on).ToArray();
        Assert.Equal(added.Length, level.Gm.curCount);
        Assert.Equal(added.Select(i => level.Stacks[0].GetChild(i)), level.Gm.activeFood);
        Assert.Equal(Weights(added), level.Gm.activeWeight);
    }

    [Theory]
    [InlineData(3, new[] { 0, 1, 2 }, new[] { 0, 1, 2 })]
    [InlineData(5, new[] { 1, 2, 3 }, new[] { 0, 1, 2, 3 })]
    [InlineData(3, new int[0], new[] { 0 })]
    [InlineData(4, new[] { 0, 1 }, new[] { 0, 1, 2 })]
    public void AddFood_ByFreeSlots_FillsFirstEmptySlotOrNothing(int slots, int[] on, int[] expectedOn)
    {
        var level = StackWith(slots, on);

        level.Stack(0).AddFood();

        AssertSlotsAndCounters(level, on, expectedOn);
    }

    /// <summary>
    /// The goal is the number of active items times the factor, capped at the slot count, and the
    /// lowest empty slots make up the difference. Slots 1 and 4 doubled need two more, so 0 and 2
    /// come on; 3 items times 4 ask for 12 but stop at 8. An empty stack stays empty, and a factor
    /// of 1 adds nothing.
    /// </summary>
    [Theory]
    [InlineData(8, new[] { 0, 1, 2 }, 4, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(5, new int[0], 4, new int[0])]
    [InlineData(5, new[] { 0, 1 }, 3, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(5, new[] { 0, 1, 2, 3 }, 2, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(5, new[] { 0, 2 }, 2, new[] { 0, 1, 2, 3 })]
    [InlineData(6, new[] { 1, 4 }, 2, new[] { 0, 1, 2, 4 })]
    [InlineData(4, new[] { 3 }, 1, new[] { 3 })]
    public void MultFood_ByFactor_FillsGapsFirstUpToCapacity(int slots, int[] on, int val, int[] expectedOn)
    {
        var level = StackWith(slots, on);

        level.Stack(0).MultFood(val);

        AssertSlotsAndCounters(level, on, expectedOn);
    }

    [Fact]
    public void RemoveFoodList_AfterAdds_TakesItemAndItsWeightOut()
    {
        var level = StackWith(4, []);
        level.Stack(0).AddFood();
        level.Stack(0).AddFood();
        var first = level.Stacks[0].GetChild(0);

        level.Stack(0).RemoveFoodList(first);

        Assert.Equal([level.Stacks[0].GetChild(1)], level.Gm.activeFood);
        // Weights 1 and 2 went in, so taking out slot 0 leaves 2.
        Assert.Equal(2, level.Gm.activeWeight);
    }

    [Theory]
    [InlineData(new[] { 1f / 60f })]
    [InlineData(new[] { 0.1f, 0.033f, 0.3f })]
    [InlineData(new[] { 0.7f })]
    [InlineData(new[] { 0.013f, 0.25f, 0.0f, 0.17f })]
    public void Hop_AnyFrameTimes_EndsExactlyOnAuthoredSlotPose(float[] frameTimes)
    {
        var level = StackWith(3, []);
        var item = level.Stacks[0].GetChild(0);
        var pose = new Vector3(0.31f, 0.17f, -0.23f);
        var euler = new Vector3(10f, 20f, 30f);
        // The pose is set after the first frame, so the hop has to pick it up when AddFood runs.
        // The comparisons below allow no tolerance, so the hop must end on the pose itself, not
        // near it.
        item.LocalPosition = pose;
        item.LocalEulerAngles = euler;

        level.Stack(0).AddFood();
        // Read before another frame runs: the item must already be raised when AddFood returns.
        var hopped = item.LocalPosition.Y > pose.Y;
        for (var f = 0; f < 60; f++) level.Rt.Step(1, frameTimes[f % frameTimes.Length]);

        Assert.True(hopped);
        Assert.Equal(pose, item.LocalPosition);
        Assert.Equal(euler, item.LocalEulerAngles);
        Assert.True(item.ActiveSelf);
        Assert.Equal(Vector3.One, item.LocalScale);
    }

    [Fact]
    public void FoodFall_EveryItem_GetsBodyPushedAwayAndCountsStay()
    {
        var level = RunnerLevel.Create([3], level: g =>
        {
            g.expForce = 500f;
            g.expRadius = 10f;
            g.expOffset = new Vector3(0f, -1f, 0f);
        });
        level.Rt.Step();
        level.Stack(0).AddFood();
        var countBefore = level.Gm.curCount;

        level.Stack(0).FoodFall();
        level.Rt.Step();

        // AddFood switched on slot 0 alone, yet the inactive slots must get a collider and a body
        // too.
        for (var i = 0; i < 3; i++)
        {
            var item = level.Stacks[0].GetChild(i);
            Assert.NotNull(item.GetComponent<BoxCollider>());
            var body = item.GetComponent<RigidBody>();
            Assert.NotNull(body);
        }
        Assert.True(level.Stacks[0].GetChild(0).GetComponent<RigidBody>()!.Velocity.Y > 0f);
        Assert.Equal(countBefore, level.Gm.curCount);
        Assert.Single(level.Gm.activeFood);
    }
}
