/*
 * Plays whole levels with different bots and compares how they steer and how many obstacles strike
 * them. PlayLevel restarts the game's state, loads a street from a seed and steps it until the
 * stage is Completed or Failed, gathering the figures in a Play record. DragCount wraps the bot to
 * count its steering frames without changing its input.
 */
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using TrayRunner.Tests.Game;

namespace TrayRunner.Tests.Level;

/// <summary>The balance run's bots are different players, all steering through the touch input.</summary>
[Collection("Game singletons")]
public sealed class BotSkillTests : IDisposable
{
    private const float Dt = 1f / 60f;

    public void Dispose() => AppRestart.Now();

    private sealed record Play(int Strikes, float MinX, float MaxX, bool Won, int DragFrames);

    // Counts the frames in which the bot's finger moved on the screen.
    private sealed class DragCount(IInputSource inner) : IInputSource
    {
        public int Frames;

        public void Capture(InputSnapshot snapshot, Runtime runtime)
        {
            inner.Capture(snapshot, runtime);
            // The inner source has to fill the snapshot before its touch can be read here.
            // Up-and-down movement alone does not count.
            if (snapshot.TouchCount > 0 && snapshot.GetTouch(0).DeltaPosition.X != 0f) Frames++;
        }
    }

    private static Play PlayLevel(IInputSource player, int seed, int levelNo)
    {
        var bot = new DragCount(player);
        AppRestart.Now();
        // The stored level is one less than the level number: levelNo 8 is saved as 7.
        var settings = new MemorySettingsStore([new(UIManager.LevelKey, levelNo - 1)]);
        var rt = StreetRuntime.Load(new LevelRandom(seed), bot, settings: settings);
        // collided is read after each step, so the set counts an obstacle once however long the
        // flag stays on.
        var struck = new HashSet<ObsController>();
        float minX = 0f, maxX = 0f;
        // 5400 frames are 90 seconds of play; a level still running then is an error, not a
        // result.
        for (var i = 0; i < 60 * 90; i++)
        {
            rt.Step(Dt);
            var gm = GameManager.instance!;
            if (gm.gameStage is GameStage.Completed or GameStage.Failed) return new Play(struck.Count, minX, maxX, gm.gameStage == GameStage.Completed, bot.Frames);
            var x = gm.player!.Position.X;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            foreach (var c in rt.Registry.Of<ObsController>())
                if (c.collided) struck.Add(c);
        }
        throw new InvalidOperationException("the level reached no result");
    }

    [Fact]
    public void Idle_NeverSteers_RandomRoamsTheRoad()
    {
        var idle = PlayLevel(new IdleInput(), seed: 3, levelNo: 8);
        Assert.Equal(0, idle.DragFrames);
        var random = PlayLevel(new RandomDragInput(new SeededRandom(5)), seed: 3, levelNo: 8);
        Assert.True(random.DragFrames > 60, $"random dragged in {random.DragFrames} frames");
        Assert.True(random.MinX < -1f && random.MaxX > 1f, $"random stayed within {random.MinX}..{random.MaxX}");
    }

    // The skilled player reads where each crosser will be; the greedy one takes its chances.
    [Fact]
    public void Skilled_OverSeveralLevels_StruckLessThanGreedy()
    {
        int skilled = 0, greedy = 0;
        foreach (var seed in new[] { 1, 2, 3 })
        {
            skilled += PlayLevel(new SkilledInput(), seed, levelNo: 12).Strikes;
            greedy += PlayLevel(new AutoplayInput(), seed, levelNo: 12).Strikes;
        }
        // With no greedy strikes the comparison below could not hold, whatever the skilled bot
        // did; this message says why.
        Assert.True(greedy > 0, "the greedy bot met no crosser: the fixture shows nothing");
        Assert.True(skilled < greedy, $"skilled struck {skilled} times, greedy {greedy}");
    }
}
