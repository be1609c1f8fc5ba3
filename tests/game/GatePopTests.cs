using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>
/// The items a gate switches on pop together: every frame each one has exactly the size a pop of
/// its own, started at the same moment, would give it, and each ends at its own size.
/// </summary>
[Collection("Game singletons")]
public class GatePopTests
{
    private const int Slots = 6;

    // Two stacks alike, items of different sizes: stack 0 is multiplied, stack 1's items are
    // switched on by hand and popped one by one, as single pops.
    private static RunnerLevel TwinStacks(int[] on)
    {
        var level = RunnerLevel.Create([Slots, Slots]);
        for (var s = 0; s < 2; s++)
            for (var i = 0; i < Slots; i++)
            {
                var item = level.Stacks[s].GetChild(i);
                item.LocalScale = Size(i);
                if (on.Contains(i)) item.SetActive(true);
            }
        level.Rt.Step();
        return level;
    }

    [Theory]
    [InlineData(new[] { 0 }, 4, new[] { 1f / 60f })]
    [InlineData(new[] { 0, 2 }, 3, new[] { 0.1f, 0.033f, 0.3f })]
    [InlineData(new[] { 1 }, 2, new[] { 0.013f, 0.25f, 0.0f, 0.17f })]
    [InlineData(new[] { 0, 1, 2 }, 2, new[] { 0.05f, 0.7f })]
    public void MultFood_AnyFrameTimes_EachItemHasTheScaleOfItsOwnPopEveryFrame(int[] on, int factor, float[] frameTimes)
    {
        var level = TwinStacks(on);
        var multiplied = level.Stacks[0];
        var single = level.Stacks[1];
        var before = Enumerable.Range(0, Slots).Where(i => !multiplied.GetChild(i).ActiveSelf).ToList();

        level.Stack(0).MultFood(factor);
        var popped = before.Where(i => multiplied.GetChild(i).ActiveSelf).ToList();
        foreach (var i in popped)
        {
            var item = single.GetChild(i);
            item.SetActive(true);
            level.Rt.Runtime.StartTask(level.Stack(1), ExtensionMethod.PopObj(item, level.Gm.popCurve!, level.Gm.popSpeed, 0f, 0f, true));
        }

        Assert.NotEmpty(popped);
        var grew = false;
        for (var f = 0; f < 40; f++)
        {
            level.Rt.Step(1, frameTimes[f % frameTimes.Length]);
            for (var i = 0; i < Slots; i++)
            {
                Assert.Equal(single.GetChild(i).ActiveSelf, multiplied.GetChild(i).ActiveSelf);
                Assert.Equal(single.GetChild(i).LocalScale, multiplied.GetChild(i).LocalScale);
            }
            grew |= multiplied.GetChild(popped[0]).LocalScale != Size(popped[0]);
        }
        Assert.True(grew);
        foreach (var i in popped)
            Assert.Equal(Size(i), multiplied.GetChild(i).LocalScale);
    }

    private static Vector3 Size(int slot) => new(1f + 0.1f * slot, 0.8f + 0.05f * slot, 1.2f - 0.07f * slot);

    [Fact]
    public void MultFood_ThreeGatesWhilePopsRun_EveryItemEndsShownAtItsSize()
    {
        var level = RunnerLevel.Create([8]);
        var stack = level.Stacks[0];
        stack.GetChild(0).SetActive(true);
        level.Rt.Step();

        // Three gates before the first pop is over: the third finds both shared pops busy.
        level.Stack(0).MultFood(2);
        level.Rt.Step(2);
        level.Stack(0).MultFood(2);
        level.Rt.Step(2);
        var midway = stack.GetChild(1).LocalScale;
        level.Stack(0).MultFood(2);
        level.Rt.Step(60);

        Assert.NotEqual(Vector3.One, midway);
        for (var i = 0; i < 8; i++)
        {
            Assert.True(stack.GetChild(i).ActiveSelf);
            Assert.Equal(Vector3.One, stack.GetChild(i).LocalScale);
        }
        Assert.Equal(8, level.Gm.curCount + 1);
    }
}
