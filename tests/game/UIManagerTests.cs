/*
 * Runs the HUD in a scene built by HudScene and checks the level label, the food meter with its
 * stars, the result panels, and what is written to the settings store. A test loads the scene,
 * steps one frame so that UIManager.instance is set, changes GameManager fields or calls the HUD,
 * then steps game time and reads nodes back by name. The level index is static and outlives a
 * scene, so it is separate from the stored index: a win changes the store, and NextStage changes
 * the index in memory. Many tests hinge on that difference.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>
/// UIManager and GameManager are reached through static instances, so this class shares its xUnit
/// collection with TweenTests to keep the two from running in parallel.
/// </summary>
[Collection("Game singletons")]
public sealed class UIManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this and Dispose reset the static index
    /// and its loaded flag around every row. Without that, a level read in one test would stop the
    /// next from reading its own store.
    /// </summary>
    public UIManagerTests() => AppRestart.Now();

    public void Dispose() => AppRestart.Now();

    [Fact]
    public void Instance_SetOnFirstFrameNotOnCreation()
    {
        // The reset in the constructor leaves this static alone, so a HUD from an earlier test
        // could still be in it.
        UIManager.instance = null;
        var hud = HudScene.Load();
        Assert.Null(UIManager.instance);

        hud.Step();

        Assert.NotNull(UIManager.instance);
        Assert.Same(hud.Find("Canvas").GetComponent<UIManager>(), UIManager.instance);
        Assert.Equal([false, false, false], UIManager.instance!.once);
    }

    [Theory]
    // stored value (null: absent), label
    [InlineData(null, "Level 1")]
    [InlineData(0, "Level 1")]
    [InlineData(4, "Level 5")]
    // A stored negative number reads as the first level, not "Level -2".
    [InlineData(-3, "Level 1")]
    [InlineData(int.MinValue, "Level 1")]
    // The largest index keeps the shown number inside the integers.
    [InlineData(int.MaxValue, "Level 1000000")]
    [InlineData(LevelNumbers.Max, "Level 1000000")]
    public void Label_FirstFrame_ShowsStoredIndexPlusOne(int? stored, string label)
    {
        var store = new MemorySettingsStore();
        // A null row leaves the key absent, which is a different case from a stored 0.
        if (stored is { } v) store.SetInt(UIManager.LevelKey, v);

        var hud = HudScene.Load(store: store);
        hud.Step();

        Assert.Equal(label, hud.Label.Value);
    }

    [Theory]
    // stored value, warned
    [InlineData(5, false)]
    [InlineData(LevelNumbers.Max, false)]
    [InlineData(-3, true)]
    [InlineData(LevelNumbers.Max + 1, true)]
    [InlineData(int.MinValue, true)]
    public void LevelNo_StoredOutOfRange_IsClampedWithOneWarning(int stored, bool warned)
    {
        var store = new MemorySettingsStore([new(UIManager.LevelKey, stored)]);

        var hud = HudScene.Load(store: store);
        hud.Step();
        // The second frame would bring out a warning that is repeated per frame instead of given
        // once.
        hud.Step();

        var warnings = hud.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("stored level", StringComparison.Ordinal)).ToList();
        Assert.Equal(warned ? 1 : 0, warnings.Count);
        if (warned) Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), warnings[0].Message);
    }

    [Fact]
    public void LevelNo_NonZeroInMemory_StoreIsNotReadAgain()
    {
        var first = HudScene.Load(store: new MemorySettingsStore([new("LevelNo", 3)]));
        first.Step();
        Assert.Equal("Level 4", first.Label.Value);

        // A new store with another value stands against the static index 3 left by the first
        // scene; memory has to win.
        var second = HudScene.Load(store: new MemorySettingsStore([new("LevelNo", 7)]));
        second.Step();

        Assert.Equal("Level 4", second.Label.Value);
        Assert.Equal(3, UIManager.LevelIndex);
    }

    [Fact]
    public void LevelNo_ZeroInMemory_StoreIsReadOnlyOnTheFirstLoad()
    {
        var store = new MemorySettingsStore();
        var first = HudScene.Load(store: store);
        first.Step();
        Assert.Equal("Level 1", first.Label.Value);

        // What a win of level 1 stores; the level on screen is still level 1 until Next is pressed.
        store.SetInt(UIManager.LevelKey, 1);
        // Index 0 is a real level and not a sign of "not loaded yet", so the loaded flag must
        // decide. Reading the store again here would jump to level 2 on a plain reload.
        var second = HudScene.Load(store: store);
        second.Step();

        Assert.Equal("Level 1", second.Label.Value);
        Assert.Equal(0, UIManager.LevelIndex);
    }

    [Theory]
    // stored index, whether the level is won before the restart
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(4, true)]
    public void Restart_AfterTheResult_ReplaysTheLevelOnTheLabel(int index, bool won)
    {
        var store = new MemorySettingsStore([new(UIManager.LevelKey, index)]);
        var hud = HudScene.Load(store: store);
        hud.Step(1, 0.1f);
        // Kept as a string because hud.Label looks the node up by name and will find the new
        // scene's label after the reload.
        var shown = hud.Label.Value;
        HudScene.Hud.LevelStatus(won);
        hud.Run(6f);
        Assert.Equal(won ? index + 1 : index, store.GetInt(UIManager.LevelKey));

        // The pause menu's restart loads the scene again, as Retry does.
        hud.Rt.Scenes.LoadScene(hud.Rt.Scenes.ActiveSceneIndex);
        hud.Step(2);

        Assert.Equal(shown, hud.Label.Value);
        Assert.Equal(index, UIManager.LevelIndex);
    }

    [Theory]
    // items carried of 10, stars lit (index 0, 1, 2)
    [InlineData(0, "000")]
    [InlineData(5, "000")]
    [InlineData(6, "100")]
    [InlineData(7, "100")]
    [InlineData(8, "110")]
    // 0.9 is not above 0.9.
    [InlineData(9, "110")]
    [InlineData(10, "111")]
    // More than the tray holds still reads as full.
    [InlineData(14, "111")]
    public void CheckStar_FillRatio_LightsStarsStrictlyAboveTheirThresholds(int carried, string lit)
    {
        var hud = HudScene.Load(totalFood: 10);
        hud.Step();
        // The rows bracket the thresholds: star 0 lights between 0.5 and 0.6, star 1 between 0.7
        // and 0.8, star 2 above 0.9. The count is set directly since the scene has no runner.
        HudScene.Gm.curCount = carried;

        hud.Step();

        Assert.Equal(lit, hud.LitStars());
        for (var k = 0; k < 3; k++)
            Assert.Equal(lit[k] == '1' ? HudScene.Lit : HudScene.Unlit, hud.StarImage(k).Color);
        var ratio = Math.Min(1f, carried / 10f);
        Assert.Equal(ratio, hud.Fill.FillAmount, 1e-6f);
        Assert.Equal(ratio, hud.Slider.Value, 1e-6f);
    }

    [Fact]
    public void Meter_EmptyTray_StaysEmptyAndLightsNoStar()
    {
        var hud = HudScene.Load(totalFood: 0);
        hud.Step();
        // 5 / 0 in floats is infinity, which capped at 1 would show a full meter and three stars.
        // The fill is authored at 0.3, so the 0 below also shows that the meter was written.
        HudScene.Gm.curCount = 5;

        hud.Step(3);

        Assert.Equal(0f, hud.Fill.FillAmount);
        Assert.Equal(0f, hud.Slider.Value);
        Assert.Equal("000", hud.LitStars());
    }

    [Theory]
    [InlineData(GameStage.Final)]
    [InlineData(GameStage.Completed)]
    [InlineData(GameStage.Failed)]
    public void Meter_StageNotPlaying_StaysAsItWas(GameStage stage)
    {
        var hud = HudScene.Load(totalFood: 10);
        hud.Step();
        HudScene.Gm.curCount = 8;
        hud.Step();

        // The stage changes before the count with no frame between them; otherwise the meter would
        // follow the count down to 0.2 and put the stars out.
        HudScene.Gm.gameStage = stage;
        HudScene.Gm.curCount = 2;
        hud.Step(3);

        Assert.Equal(0.8f, hud.Fill.FillAmount, 1e-6f);
        Assert.Equal(0.8f, hud.Slider.Value, 1e-6f);
        Assert.Equal("110", hud.LitStars());
    }

    [Fact]
    public void CheckStar_SpillFromEightToSix_UnlightsStarOneWithAPopAndLeavesStarZero()
    {
        var hud = HudScene.Load(totalFood: 10);
        hud.Step();
        HudScene.Gm.curCount = 8;
        hud.Step(60);
        Assert.Equal(Vector3.One, hud.Star(0).LocalScale);
        Assert.Equal(Vector3.One, hud.Star(1).LocalScale);

        HudScene.Gm.curCount = 6;
        hud.Step(3);

        Assert.Equal("100", hud.LitStars());
        Assert.Equal(HudScene.Unlit, hud.StarImage(1).Color);
        // Three frames are 0.05 s, early in the pop, when the scale is still small. Star 0 must
        // stay at exactly 1, since its lit state did not change.
        Assert.True(hud.Star(1).LocalScale.X < 0.9f, $"star 1 did not pop: scale {hud.Star(1).LocalScale.X}");
        Assert.Equal(Vector3.One, hud.Star(0).LocalScale);
        hud.Step(60);
        Assert.Equal(Vector3.One, hud.Star(1).LocalScale);
    }

    [Fact]
    public void CheckStar_CrossedBackDuringItsPop_StarSettlesAtItsOwnSize()
    {
        var hud = HudScene.Load(totalFood: 10);
        hud.Step();
        HudScene.Gm.curCount = 6;
        hud.Step(3);
        // Mid-pop: a spill unlights the star, and a pickup lights it again, before the first pop ends.
        Assert.True(hud.Star(0).LocalScale.X < 0.95f, $"scale {hud.Star(0).LocalScale.X} lit {hud.LitStars()}");
        // A pop takes the node's current scale as its full size, so one started in the middle of
        // another could settle on a shrunken star. The size after 2 s must still be 1.
        HudScene.Gm.curCount = 5;
        hud.Step(3);
        HudScene.Gm.curCount = 6;
        hud.Step(120);

        Assert.Equal("100", hud.LitStars());
        Assert.Equal(1f, hud.Star(0).LocalScale.X, 1e-5f);
        Assert.Equal(1f, hud.Star(0).LocalScale.Y, 1e-5f);
    }

    [Theory]
    // won, index in memory, the panel that shows, seconds until it shows, stored afterwards (null: nothing)
    [InlineData(true, 0, 0, 4f, 1)]
    [InlineData(true, 4, 0, 4f, 5)]
    [InlineData(false, 4, 1, 2f, null)]
    // The last index stays the last: nothing past the largest number is ever stored.
    [InlineData(true, UIManager.MaxLevelNo, 0, 4f, UIManager.MaxLevelNo)]
    public void LevelStatus_Result_ShowsItsPanelOnTimeAndStoresOnlyAWin(bool won, int index, int panel, float after, int? stored)
    {
        var store = new MemorySettingsStore([new(UIManager.LevelKey, index)]);
        var watched = HudScene.Load(store: store);
        watched.Step(1, 0.1f);

        HudScene.Hud.LevelStatus(won);
        // Stops one 0.1 s frame short of the due time, when the meter must still show and no panel
        // may. A win is in the store by now, as it is written 2 s after the result.
        watched.Run(after - 0.1f);
        Assert.True(watched.Meter.ActiveSelf);
        Assert.False(watched.Panel(panel).ActiveSelf);
        Assert.False(watched.Background.ActiveSelf);
        if (won) Assert.Equal(stored, store.GetInt(UIManager.LevelKey));

        watched.Run(0.1f);
        Assert.False(watched.Meter.ActiveSelf);
        // The pops start with a wait of 0 s, which ends with the next frame.
        watched.Step(1, 0.1f);
        Assert.True(watched.Panel(panel).ActiveSelf);
        Assert.True(watched.Background.ActiveSelf);
        Assert.False(watched.Panel(1 - panel).ActiveSelf);

        watched.Run(2f);
        Assert.Equal(Vector3.One, watched.Panel(panel).LocalScale);
        // After a loss the store keeps the index it began with. The index in memory stays put in
        // both cases until Next is pressed.
        Assert.Equal(stored ?? index, store.GetInt(UIManager.LevelKey));
        Assert.Equal(index, UIManager.LevelIndex);
    }

    /// <summary>A memory store that counts the writes of the level key.</summary>
    private sealed class WriteCountingStore : ISettingsStore
    {
        private readonly MemorySettingsStore _inner = new();
        public int LevelWrites { get; private set; }
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void SetInt(string key, int value)
        {
            // Counts before forwarding, so writing the same value again is counted as well.
            if (key == UIManager.LevelKey) LevelWrites++;
            _inner.SetInt(key, value);
        }
    }

    [Theory]
    // won, seconds after the result when the game quits, stored index (null: nothing), writes
    [InlineData(true, 0.5f, 1, 1)]
    [InlineData(true, 1.9f, 1, 1)]
    [InlineData(true, 3f, 1, 1)]
    [InlineData(false, 0.5f, null, 0)]
    public void Quit_WhileTheWinWaitsToBeStored_StoresItOnce(bool won, float quitAfter, int? stored, int writes)
    {
        var store = new WriteCountingStore();
        // The HUD's own scene, on a store that counts what is written.
        var rt = Runtime.Create(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("Hud", r => HudScene.Author(r, 10, null))],
            Settings = store,
            Random = new ScriptedRandom(),
            Screen = new ScreenInfo { Width = 1080, Height = 1920 },
        });
        rt.LoadSceneNow(0);
        rt.Step(0.1f);
        HudScene.Hud.LevelStatus(won);
        // The small margin absorbs rounding in the summed floats, which could otherwise add a
        // frame and push the 1.9 s row up to the 2 s mark.
        for (var t = 0f; t < quitAfter - 1e-3f; t += 0.1f) rt.Step(0.1f);
        // A win is pending for the first 2 s. At 3 s it has been stored already, so the call below
        // must not write again, and a loss leaves nothing pending.
        Assert.Equal(won && quitAfter < 2f, UIManager.WinPending);

        UIManager.StorePendingWin();
        Assert.False(UIManager.WinPending);
        Assert.Equal(stored is not null, store.HasKey(UIManager.LevelKey));
        if (stored is { } v) Assert.Equal(v, store.GetInt(UIManager.LevelKey));

        // The display goes on to its panel without storing the win a second time.
        for (var i = 0; i < 60; i++) rt.Step(0.1f);
        UIManager.StorePendingWin();
        Assert.Equal(writes, store.LevelWrites);
    }

    [Fact]
    public void LevelStatus_Won_StoresTwoSecondsAfterTheResult()
    {
        var store = new MemorySettingsStore();
        var hud = HudScene.Load(store: store);
        hud.Step(1, 0.1f);

        HudScene.Hud.LevelStatus(true);
        hud.Run(1.9f);
        Assert.False(store.HasKey(UIManager.LevelKey));
        hud.Run(0.1f);

        Assert.Equal(1, store.GetInt(UIManager.LevelKey));
    }

    [Theory]
    // which button, label after the reload
    [InlineData(0, "Level 6")]
    [InlineData(1, "Level 5")]
    public void ResultButton_Tapped_ReloadsTheSceneWithTheNextOrTheSameLevel(int panel, string label)
    {
        var input = new PointerScript();
        var store = new MemorySettingsStore([new(UIManager.LevelKey, 4)]);
        var hud = HudScene.Load(store: store, input: input);
        hud.Step(1, 0.1f);
        Assert.Equal("Level 5", hud.Label.Value);
        HudScene.Hud.LevelStatus(panel == 0);
        hud.Run(6f);
        // Held from before the tap, because a lookup by name afterwards would return the new
        // canvas; its destruction proves that the scene was reloaded.
        var canvasBefore = hud.Find("Canvas");

        // The panel has finished its pop by 6 s, so the button is active and at full size when its
        // centre is measured. Tap fills two frames, down then up, and the third lets the reloaded
        // HUD write its label.
        input.Tap(hud.CentreOf(hud.Find(panel == 0 ? "Next" : "Retry")));
        hud.Step(3);

        Assert.True(canvasBefore.IsDestroyed);
        Assert.Equal(label, hud.Label.Value);
        Assert.False(hud.Panel(panel).ActiveSelf);
        Assert.True(hud.Meter.ActiveSelf);
        Assert.Equal(panel == 0 ? 5 : 4, store.GetInt(UIManager.LevelKey));
        Assert.Empty(hud.Log.Errors);
    }

    [Fact]
    public void NextStage_CalledTwiceBeforeTheReload_MovesOnOneLevel()
    {
        var hud = HudScene.Load();
        hud.Step();

        HudScene.Hud.NextStage();
        // The scene has not been reloaded yet, so a second press must not add another level: from
        // index 0 the label reads "Level 2", not "Level 3".
        HudScene.Hud.NextStage();
        hud.Step(2);

        Assert.Equal("Level 2", hud.Label.Value);
    }

    [Fact]
    public void NextStage_AtTheLastIndex_StaysThere()
    {
        var hud = HudScene.Load(store: new MemorySettingsStore([new(UIManager.LevelKey, UIManager.MaxLevelNo)]));
        hud.Step();

        HudScene.Hud.NextStage();
        hud.Step(2);

        Assert.Equal(UIManager.MaxLevelNo, UIManager.LevelIndex);
        Assert.Equal("Level 1000000", hud.Label.Value);
    }

    [Fact]
    public void LevelStatus_MeterMissing_EndsQuietlyWithoutShowingAPanel()
    {
        var store = new MemorySettingsStore();
        // The hook runs last in Author and so overrides the meter set there. The win must still be
        // stored at 2 s, though the display ends before showing a panel and logs no error.
        var hud = HudScene.Load(store: store, hud: ui => ui.foodMeter = null);
        hud.Step(1, 0.1f);

        HudScene.Hud.LevelStatus(true);
        hud.Run(6f);

        Assert.Equal(1, store.GetInt(UIManager.LevelKey));
        Assert.False(hud.Panel(0).ActiveSelf);
        Assert.Empty(hud.Log.Errors);
    }
}
