/*
 * Checks that a level session reads its answers from whatever level is loaded at the moment of
 * asking. The session tests open the session before the street exists, load and step a runtime,
 * then compare the session's runner and stage with the static GameManager.instance. That static
 * state is shared, so the class joins the "Game singletons" collection, whose tests do not run in
 * parallel with each other.
 */
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using Xunit;

namespace TrayRunner.Tests;

/// <summary>The desktop's and the bot's one way in to the level: what it reports tracks the loaded level.</summary>
[Collection("Game singletons")]
public class LevelSessionTests
{
    [Fact]
    public void Session_TracksTheLoadedLevel_AndFindsTheRunnerAgainAfterAReload()
    {
        var session = LevelScenes.OpenSession();
        var rt = StreetRuntime.Load(new SeededRandom(4));
        rt.Step(1f / 60f);

        var runner = session.Runner;
        Assert.NotNull(runner);
        Assert.Same(GameManager.instance!.player, runner!.Node);
        Assert.Equal(GameManager.instance.gameStage, session.Stage);
        // No result panel is up while the level plays, so there is nothing to press.
        Assert.Null(session.ShownResultButton());
        Assert.False(session.PressShownButton());

        rt.Scenes.LoadScene(0);
        rt.Step(1f / 60f);
        // A session that kept the first runner it found would fail here, since the reload puts a
        // new one in the street.
        Assert.NotSame(runner, session.Runner);
        Assert.Same(GameManager.instance.player, session.Runner!.Node);
    }

    [Theory]
    [InlineData(GameStage.Ready, false)]
    [InlineData(GameStage.Playing, true)]
    [InlineData(GameStage.Completed, false)]
    [InlineData(GameStage.Failed, false)]
    public void DragSteerRunner_ReachesTheRunnerThroughTheSession_OnlyWhileTheLevelPlays(GameStage stage, bool steerable)
    {
        var session = LevelScenes.OpenSession();
        var rt = StreetRuntime.Load(new SeededRandom(4));
        rt.Step(1f / 60f);

        // Set directly with no step afterwards, so the game's own update cannot change the stage
        // before the check.
        GameManager.instance!.gameStage = stage;

        Assert.NotNull(session.Runner);
        // Outside Playing the expected value is null, even though the session still has a runner.
        Assert.Same(steerable ? session.Runner : null, DragSteer.Runner(session));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(41, false)]
    public void StoredLevel_IsWhatTheGameReads_AndOnlyTheFirstLevelIsAFirstRun(int level, bool firstRun)
    {
        var store = new MemorySettingsStore();
        LevelSession.StoreLevel(store, level);

        // The stored number counts from zero, so 41 means level 42; it must read back alike
        // through the session and through the game's own key.
        Assert.Equal(level, LevelSession.StoredLevel(store));
        Assert.Equal(level, store.GetInt(UIManager.LevelKey));
        Assert.Equal(firstRun, LevelSession.FirstRun(store));
    }

    [Fact]
    public void HudBuild_LeavesTheLevelsRandomSourceAlone_TheLevelBuilderSeedsIt()
    {
        var random = new LevelRandom(9);
        var rt = Runtime.Create(new RuntimeOptions { Random = random });

        rt.Build(r => HudBuilder.Build(r));
        // Building the HUD alone must leave Level at -1; only the full load below brings it to the
        // current level index.
        Assert.Equal(-1, random.Level);

        var street = StreetRuntime.Load(new LevelRandom(9));
        Assert.Equal(UIManager.LevelIndex, ((LevelRandom)street.Random).Level);
    }
}
