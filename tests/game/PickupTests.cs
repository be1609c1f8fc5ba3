/*
 * Checks how the runner takes pickups lying in the sphere ahead of it. Each test builds a level
 * whose stacks have the given sizes and tags, places pickups at the look-ahead point, steps
 * frames, then reads results that can differ: whether the pickup is still shown, the count, and
 * the runner's foodList. The count and the filled slots depend on the tag, while foodList records
 * what was taken.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>The runner's look-ahead: these lean on the physics world's sphere query.</summary>
[Collection("Game singletons")]
public class PickupTests
{
    private static readonly Vector3 LookAhead = new(0f, 0f, 2.8f);

    [Fact]
    public void CheckFood_PickupShownAgainInSphere_IsTakenOnce()
    {
        Node pickup = null!;
        var level = RunnerLevel.Create([3], more: r => pickup = RunnerLevel.Pickup(r, "Burger pickup", LookAhead));

        level.Rt.Step();
        Assert.False(pickup.ActiveSelf);
        Assert.Equal(1, level.Gm.curCount);

        // The pickup is already in foodList, so showing it again in the sphere must add nothing:
        // the count stays 1 over five frames.
        for (var f = 0; f < 5; f++)
        {
            pickup.Position = LookAhead;
            pickup.SetActive(true);
            level.Rt.Step();
        }

        Assert.Equal(1, level.Gm.curCount);
        Assert.Equal([0], level.ActiveSlots(0));
        Assert.Equal([pickup], level.Runner.foodList);
    }

    [Fact]
    public void CheckFood_TwoPickupsInSphere_TakesOnePerFrameInQueryOrder()
    {
        Node first = null!, second = null!;
        var level = RunnerLevel.Create([3], more: r =>
        {
            first = RunnerLevel.Pickup(r, "First", LookAhead + new Vector3(0.3f, 0f, 0f));
            second = RunnerLevel.Pickup(r, "Second", LookAhead - new Vector3(0.3f, 0f, 0f));
        });

        // Both lie 0.3 from the look-ahead point and within reach, so it is the limit of one per
        // frame that leaves the second shown.
        level.Rt.Step();
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.Equal(1, level.Gm.curCount);

        level.Rt.Step();
        Assert.False(second.ActiveSelf);
        Assert.Equal(2, level.Gm.curCount);
        Assert.Equal([first, second], level.Runner.foodList);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("shake")]
    [InlineData("final")]
    public void CheckFood_RunnerHeld_TakesNothing(string hold)
    {
        Node pickup = null!;
        // It starts 5 units past the look-ahead point, so the opening frame, run before the hold
        // is set, cannot take it.
        var level = RunnerLevel.Create([3], more: r => pickup = RunnerLevel.Pickup(r, "Burger pickup", LookAhead + new Vector3(0f, 0f, 5f)));
        level.Rt.Step();
        switch (hold)
        {
            case "stop": level.Runner.playerState = PlayerState.Stop; break;
            case "shake": level.Runner.Shake(); break;
            case "final": level.Gm.gameStage = GameStage.Final; break;
        }
        pickup.Position = LookAhead;

        // A shake holds the runner for four frames of 0.05 s, so these three end before it does.
        level.Rt.Step(3, 0.05f);

        Assert.True(pickup.ActiveSelf);
        Assert.Equal(0, level.Gm.curCount);
        Assert.Empty(level.Runner.foodList);
    }

    [Fact]
    public void CheckFood_TagOfNoStack_HidesPickupAndCountsNothing()
    {
        Node pickup = null!;
        var level = RunnerLevel.Create([3, 3], ["Burger", "Fries"], more: r => pickup = RunnerLevel.Pickup(r, "Soda pickup", LookAhead, "Soda"));

        level.Rt.Step();

        // No stack takes Soda, yet the pickup is hidden and listed in foodList; the count stays 0.
        Assert.False(pickup.ActiveSelf);
        Assert.Equal(0, level.Gm.curCount);
        Assert.Equal([pickup], level.Runner.foodList);
    }

    [Fact]
    public void CheckFood_MatchingTag_FillsFirstStackOfThatTag()
    {
        var level = RunnerLevel.Create([2, 2, 2], ["Burger", "Fries", "Fries"], more: r => RunnerLevel.Pickup(r, "Fries pickup", LookAhead, "Fries"));

        level.Rt.Step();

        Assert.Empty(level.ActiveSlots(0));
        Assert.Equal([0], level.ActiveSlots(1));
        Assert.Empty(level.ActiveSlots(2));
    }
}
