/*
 * Drives the street from one level to the next: a test loads it through Start, forces a result
 * with Finish, goes on by tap, direct call, bot or key press, and then inspects the newly loaded
 * scene. The settings store carries progress across loads and restarts, holding one less than the
 * level number on the label. Streets are compared by their pickup positions, which must repeat for
 * the same seed and level. Nodes and singletons fetched before a reload belong to the old scene,
 * so look them up again afterwards.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Tests.Game;

/// <summary>The game's loop on the real street: a result, its panel's button, and the level that loads next.</summary>
[Collection("Game singletons")]
public sealed class LevelLoopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so restarting here and in Dispose keeps one
    /// case's static state out of the next.
    /// </summary>
    public LevelLoopTests() => AppRestart.Now();

    public void Dispose() => AppRestart.Now();

    /// <summary>
    /// Loads the street and runs one frame before handing it over. The fixed default seed matters:
    /// the restart test needs two separate starts to lay out the same street.
    /// </summary>
    private static Runtime Start(ISettingsStore store, IInputSource? input = null, int seed = 11)
    {
        var rt = StreetRuntime.Load(new LevelRandom(seed), input, settings: store);
        rt.Step(1f / 60f);
        return rt;
    }

    private static string Label(Runtime rt) => rt.FindNode("Level Label")!.GetComponent<Text>()!.Value;

    // Where the spawner laid out the food: the street as a player would recognise it.
    private static List<Vector3> Street(Runtime rt)
    {
        var food = rt.FindNode("Food")!;
        var at = new List<Vector3>();
        foreach (var pickup in food.Children) at.Add(pickup.Position);
        // Two empty lists would compare equal and let a same-street check pass for nothing.
        Assert.NotEmpty(at);
        return at;
    }

    // What the end of the street does when it decides: the stage, then the HUD's result display.
    private static void Finish(Runtime rt, bool won, float seconds)
    {
        GameManager.instance!.gameStage = won ? GameStage.Completed : GameStage.Failed;
        UIManager.instance!.LevelStatus(won);
        for (var t = 0f; t < seconds; t += 0.1f) rt.Step(0.1f);
    }

    private static Vector2 ButtonCentre(Runtime rt, string name) =>
        rt.FindNode(name)!.GetComponent<RectTransform>()!.GetScreenRect(rt.Screen.Width, rt.Screen.Height).Center;

    [Fact]
    public void Won_NextTapped_StoresAndShowsTheNextLevelOnANewStreet()
    {
        var store = new MemorySettingsStore();
        var input = new PointerScript();
        var rt = Start(store, input);
        Assert.Equal("Level 1", Label(rt));
        var first = Street(rt);

        Finish(rt, won: true, seconds: 5f);
        // The win is stored before the button is tapped. The same value is checked again after the
        // reload, so loading the next level must not count up a second time.
        Assert.Equal(1, store.GetInt(UIManager.LevelKey));
        Assert.True(rt.FindNode("Level Complete")!.ActiveSelf);
        input.Tap(ButtonCentre(rt, "Next Button"));
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);

        Assert.Equal("Level 2", Label(rt));
        Assert.Equal(GameStage.Playing, GameManager.instance!.gameStage);
        Assert.NotEqual(first, Street(rt));
        Assert.Equal(1, store.GetInt(UIManager.LevelKey));
        // The frame loop logs a failing task instead of throwing, so such an error would show up
        // only here.
        Assert.Empty(((CapturingLog)rt.Log).Errors);
    }

    [Fact]
    public void Lost_RetryTapped_ShowsTheSameLevelOnTheSameStreet()
    {
        // A stored 2 means that level 3 is played, and a loss must leave the number as it is.
        var store = new MemorySettingsStore([new(UIManager.LevelKey, 2)]);
        var input = new PointerScript();
        var rt = Start(store, input);
        var first = Street(rt);
        // Play a while, so the retry has to undo draws made during the run as well.
        for (var i = 0; i < 120; i++) rt.Step(1f / 60f);

        Finish(rt, won: false, seconds: 3f);
        Assert.True(rt.FindNode("Try Again")!.ActiveSelf);
        input.Tap(ButtonCentre(rt, "Retry Button"));
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);

        Assert.Equal("Level 3", Label(rt));
        Assert.Equal(first, Street(rt));
        Assert.Equal(2, store.GetInt(UIManager.LevelKey));
    }

    [Fact]
    public void Restart_AfterAWin_ContinuesAtTheStoredLevelOnItsStreet()
    {
        var store = new MemorySettingsStore();
        var rt = Start(store);
        Finish(rt, won: true, seconds: 5f);
        UIManager.instance!.NextStage();
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);
        var second = Street(rt);

        // The application ends without the player going on; a fresh start reads the store.
        AppRestart.Now();
        // Here level 2 is the first load of its run, while the street it is compared with was the
        // second load of the earlier one. Equality shows that the layout depends on seed and
        // level, not on how many loads came before.
        var again = Start(store);

        Assert.Equal("Level 2", Label(again));
        Assert.Equal(second, Street(again));
    }

    [Theory]
    [InlineData(11, 12)]
    [InlineData(1, 2)]
    public void RunSeed_Different_GivesADifferentFirstStreet(int seedA, int seedB)
    {
        var a = Street(Start(new MemorySettingsStore(), seed: seedA));
        var b = Street(Start(new MemorySettingsStore(), seed: seedB));

        Assert.NotEqual(a, b);
    }

    [Theory]
    [InlineData(true, "Level 2")]
    [InlineData(false, "Level 1")]
    public void Bot_ResultShown_TapsItsButtonAndPlaysOn(bool won, string label)
    {
        var rt = Start(new MemorySettingsStore(), new AutoplayInput());
        var hud = rt.FindNode("HUD")!;

        // These waits are 2 seconds longer than in the tap tests, which leaves the bot time to
        // press and the next level time to load.
        Finish(rt, won, seconds: won ? 7f : 5f);

        // After a loss the label reads Level 1 both before and after, so the destroyed HUD is what
        // proves that a reload took place.
        Assert.True(hud.IsDestroyed);
        Assert.Equal(label, Label(rt));
        Assert.Equal(GameStage.Playing, GameManager.instance!.gameStage);
    }

    [Theory]
    [InlineData(true, 20, "Level Complete", "{0} of {1} delivered")]
    [InlineData(false, 7, "Try Again", "{0} delivered, {2} needed")]
    public void ResultPanel_Shown_SaysWhatWasDeliveredAndThePassMarkSitsAtThePassValue(bool won, int carried, string panel, string summary)
    {
        var rt = Start(new MemorySettingsStore());
        rt.Step(1f / 60f);
        var mark = rt.FindNode("Pass Mark")!.GetComponent<RectTransform>()!;
        var gm = GameManager.instance!;
        // The cast keeps the fraction; integer division would give 0 for any pass value below the
        // total.
        Assert.Equal(gm.passVal / (float)gm.totalFood, mark.AnchorMin.X, 1e-6f);

        gm.curCount = carried;
        Finish(rt, won, seconds: 5f);

        // A loss names the smallest count that would have won: one more than the pass value.
        Assert.Equal(string.Format(summary, carried, gm.totalFood, gm.passVal + 1), rt.FindNode(panel)!.Find("Summary")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void ConfirmKey_PressesOnlyAShownResultButton()
    {
        var rt = Start(new MemorySettingsStore());
        // With no panel up, the press must report false and leave the game playing, which the 30
        // frames confirm.
        Assert.False(HudBuilder.PressShownButton());
        for (var i = 0; i < 30; i++) rt.Step(1f / 60f);
        Assert.Equal(GameStage.Playing, GameManager.instance!.gameStage);

        Finish(rt, won: false, seconds: 3f);
        Assert.True(HudBuilder.PressShownButton());
        rt.Step(1f / 60f);

        Assert.Equal("Level 1", Label(rt));
        Assert.False(rt.FindNode("Try Again")!.ActiveSelf);
    }

    [Fact]
    public void Hud_ResultPanelsAndButtons_FitTheWindowInEveryShape()
    {
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (1000, 1000), (2560, 1080), (480, 1200) })
        {
            // The window changes size after the first frame, so the layout has to follow a resize,
            // not just the size at load.
            var rt = Start(new MemorySettingsStore());
            rt.Screen.Width = w;
            rt.Screen.Height = h;
            rt.Step(1f / 60f);
            Finish(rt, won: true, seconds: 6f);

            foreach (var name in new[] { "Level Complete", "Next Button", "Level Label", "Stars" })
            {
                var r = rt.FindNode(name)!.GetComponent<RectTransform>()!.GetScreenRect(w, h);
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{name} at {r} leaves the {w}×{h} window");
            }
            var panel = rt.FindNode("Level Complete")!.GetComponent<RectTransform>()!.GetScreenRect(w, h);
            Assert.Equal(w / 2f, panel.Center.X, 1f);
            var stars = rt.FindNode("Stars")!.GetComponent<RectTransform>()!.GetScreenRect(w, h);
            Assert.True(stars.Y + stars.Height <= panel.Y, $"the stars overlap the panel on {w}×{h}");
            // Never smaller than the portrait reference area would draw it, and on a landscape window
            // much larger than that narrow middle strip would allow.
            var label = rt.FindNode("Level Label")!.GetComponent<RectTransform>()!.GetScreenRect(w, h);
            // The factor 1.4 applies when the window is wider than high: 1280 × 720 must reach 1.4
            // times the base height, the square 1000 × 1000 just the base.
            var least = 110 * Canvas.ScaleFor(w, h) * (w > h ? 1.4f : 1f);
            Assert.True(label.Height >= least - 0.01f, $"label {label.Height} px high on {w}×{h}, want {least}");
            AppRestart.Now();
        }
    }
}
