/*
 * Each test loads the street through Start, forces an outcome through Decide, then steps frames at
 * 1/60 s and samples the result screen as it animates. Start has to come first, because Decide
 * works on the GameManager and UIManager singletons of the loaded level. Those singletons are
 * shared state, so the class restarts the app around each test and runs in the collection that the
 * other singleton tests use. Samples are gathered over several seconds and checked afterwards,
 * since the tests are about how values change as well as where they end.
 */
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using TrayRunner.Tests.Game;

namespace TrayRunner.Tests.Level;

/// <summary>The end of a level on the real street: the shade, the count that runs up, the stars one by one, the confetti.</summary>
[Collection("Game singletons")]
public sealed class ResultRewardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every inline data row starts from a
    /// restarted app.
    /// </summary>
    public ResultRewardTests() => AppRestart.Now();

    public void Dispose() => AppRestart.Now();

    private static Runtime Start()
    {
        var rt = StreetRuntime.Load(new LevelRandom(11), settings: new MemorySettingsStore());
        // The shade test passes the same 540 by 960 to GetScreenRect, so the two must change
        // together.
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);
        return rt;
    }

    /// <summary>
    /// Writes the count and stage straight into the game, so the outcome does not depend on how a
    /// run is played.
    /// </summary>
    private static void Decide(Runtime rt, bool won, int carried)
    {
        var gm = GameManager.instance!;
        gm.curCount = carried;
        gm.gameStage = won ? GameStage.Completed : GameStage.Failed;
        UIManager.instance!.LevelStatus(won);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shade_FromItsFirstFrame_CoversTheWholeWindowAndDarkensAsItPops(bool won)
    {
        var rt = Start();
        Decide(rt, won, won ? 20 : 3);
        var shade = rt.FindNode("Result Background")!;
        var alphas = new List<float>();
        // Read where the window reads it: between the frame's update and its end, where the host draws.
        void Draw()
        {
            // Shown but still clear (the frame it is switched on), it hides nothing either way.
            if (!shade.ActiveInHierarchy || shade.GetComponent<Image>()!.Color.A <= 0f) return;
            var r = shade.GetComponent<RectTransform>()!.GetScreenRect(540, 960);
            Assert.True(r.X <= 0 && r.Y <= 0 && r.X + r.Width >= 540 && r.Y + r.Height >= 960, $"the shade is {r} during its pop");
            alphas.Add(shade.GetComponent<Image>()!.Color.A);
        }
        for (var i = 0; i < 6 * 60; i++)
        {
            // Update and EndFrame are called separately here, instead of Step, so that Draw can
            // sample between them.
            rt.Update(1f / 60f);
            Draw();
            rt.EndFrame();
        }
        Assert.NotEmpty(alphas);
        Assert.True(alphas[0] < 0.3f, $"the shade starts at {alphas[0]}");
        // Ten frames are a sixth of a second, so a shade that reached its final alpha sooner could
        // still pass on count; the start value and the rising order are checked separately.
        Assert.True(alphas.Count > 10, "the shade showed at once instead of darkening");
        Assert.Equal(0.55f, alphas[^1], 1e-4f);
        for (var i = 1; i < alphas.Count; i++) Assert.True(alphas[i] >= alphas[i - 1] - 1e-5f, "the shade lightened during its pop");
    }

    [Theory]
    [InlineData(true, 20)]  // two stars of a 24-item tray
    [InlineData(true, 23)]  // all three
    [InlineData(false, 17)] // a loss can still earn stars
    [InlineData(false, 11)] // none
    public void Count_RunsUpToTheDeliveredCountAndPopsTheEarnedStarsOneByOne(bool won, int carried)
    {
        var rt = Start();
        var total = GameManager.instance!.totalFood;
        var earned = 0;
        // The cast keeps the fraction: 20 of 24 gives about 0.83, where integer division would
        // give 0. The comparison is strict, so a share exactly on a threshold earns no star.
        for (var k = 0; k < 3; k++)
            if (carried / (float)total > UIManager.StarThreshold(k)) earned++;
        Decide(rt, won, carried);
        var panel = rt.FindNode(won ? "Level Complete" : "Try Again")!;
        var count = panel.GetComponent<ResultCountUp>()!;
        var shown = new List<int>();
        var stars = new List<int>();
        var summary = new List<float>();
        for (var i = 0; i < 8 * 60; i++)
        {
            rt.Step(1f / 60f);
            // Skipping hidden frames makes index 0 the first visible one, and the three lists grow
            // together, so one index means the same frame in each.
            if (!panel.ActiveInHierarchy) continue;
            shown.Add(int.Parse(panel.Find("Count")!.GetComponent<Text>()!.Value, System.Globalization.CultureInfo.InvariantCulture));
            stars.Add(count.StarsShown);
            summary.Add(panel.Find("Summary")!.GetComponent<Text>()!.Color.A);
        }
        // The line under the count waits for it, so it never says another number than the count.
        Assert.Equal(0f, summary[0]);
        Assert.Equal(1f, summary[^1]);
        for (var i = 0; i < shown.Count; i++)
            if (shown[i] < carried) Assert.Equal(0f, summary[i]);
        Assert.Equal(0, shown[0]);
        Assert.Equal(carried, shown[^1]);
        Assert.True(shown.Distinct().Count() > 5, "the count jumped instead of running up");
        for (var i = 1; i < shown.Count; i++)
        {
            Assert.True(shown[i] >= shown[i - 1], "the count went down");
            Assert.True(stars[i] - stars[i - 1] <= 1, "two stars popped in the same frame");
        }
        Assert.Equal(earned, stars[^1]);
        // Stars fill from index 0: with two earned, the scales must end at 1, 1 and 0.
        for (var k = 0; k < 3; k++)
            Assert.Equal(k < earned ? 1f : 0f, panel.Find("Result Stars")!.Find($"Result Star {k}")!.LocalScale.X, 1e-4f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Confetti_FallsOnAWinOnlyAndIsGoneAfterwards(bool won)
    {
        var rt = Start();
        Decide(rt, won, won ? 20 : 3);
        var confetti = rt.FindNode("Confetti")!.GetComponent<Confetti>()!;
        var fell = false;
        for (var i = 0; i < 6 * 60; i++)
        {
            rt.Step(1f / 60f);
            // Accumulated over the frames, because a shower that has already ended would be missed
            // by a single look after the loop.
            fell |= confetti.Playing;
        }
        Assert.Equal(won, fell);
        for (var i = 0; i < 4 * 60; i++) rt.Step(1f / 60f);
        Assert.False(confetti.Playing);
        foreach (var strip in confetti.Node.Children) Assert.False(strip.ActiveSelf);
    }
}
