/*
 * Covers the level controller's start-up in two phases. Creating it stores the static instance and
 * initialises the SDK; its first frame moves the stage from Ready to Playing, places the camera
 * target and computes the pass value. Tests therefore set their inputs before the first step.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class GameManagerTests
{
    private sealed class CountingSdk : IPublisherSdk
    {
        public int Calls;
        public void Initialize() => Calls++;
    }

    [Fact]
    public void Created_OnEachLoad_StoresInstanceAndSetsUpSdkOnce()
    {
        // The SDK sits in a static that outlives the test, so it is put back in the finally block
        // even when an assertion fails.
        var previous = GameManager.Sdk;
        var sdk = new CountingSdk();
        GameManager.Sdk = sdk;
        try
        {
            var first = RunnerLevel.Create();
            Assert.Same(first.Gm, GameManager.instance);
            Assert.Equal(1, sdk.Calls);

            first.Rt.Step(3);
            Assert.Equal(1, sdk.Calls);

            var second = RunnerLevel.Create();
            Assert.Same(second.Gm, GameManager.instance);
            Assert.Equal(2, sdk.Calls);
        }
        finally
        {
            GameManager.Sdk = previous;
        }
    }

    [Fact]
    public void FirstFrame_Always_StartsPlayingWithEmptyListsAndCameraTargetAboveRunner()
    {
        Node camTarget = null!;
        var level = RunnerLevel.Create(more: r => camTarget = r.CreateNode("CamTarget"));
        level.Gm.camTarget = camTarget;
        // The target is expected 4 above the runner, 0.25 + 4 = 4.25, and the fixture's speed of 0
        // keeps the runner from advancing during the step.
        level.Runner.Node.Position = new Vector3(1.5f, 0.25f, -3f);
        Assert.Equal(GameStage.Ready, level.Gm.gameStage);

        level.Rt.Step();

        Assert.Equal(GameStage.Playing, level.Gm.gameStage);
        Assert.Empty(level.Gm.activeFood);
        Assert.Empty(level.Gm.people);
        Assert.Equal(new Vector3(1.5f, 4.25f, -3f), camTarget.Position);
    }

    /// <summary>
    /// The total is the slot count plus any totalFood already set, and the share loses its
    /// fraction: 15 at 50 % is 7.5 and gives 7, 12 at 60 % is 7.2 and gives 7.
    /// </summary>
    [Theory]
    [InlineData(50, new[] { 15 }, 0, 15, 7)]
    [InlineData(60, new[] { 5, 7 }, 0, 12, 7)]
    [InlineData(50, new[] { 7 }, 0, 7, 3)]
    [InlineData(100, new[] { 4, 4 }, 0, 8, 8)]
    [InlineData(50, new int[0], 4, 4, 2)]
    public void PassValue_FromTrayCapacity_TruncatesTheShare(int passPercent, int[] slots, int totalBefore, int totalFood, int passVal)
    {
        var level = RunnerLevel.Create(slots, slots.Select(_ => "Burger").ToArray(), g =>
        {
            g.passPercent = passPercent;
            g.totalFood = totalBefore;
        });

        level.Rt.Step();

        Assert.Equal(totalFood, level.Gm.totalFood);
        Assert.Equal(passVal, level.Gm.passVal);
    }
}
