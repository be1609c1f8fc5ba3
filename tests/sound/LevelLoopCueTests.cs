using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using TrayRunner.Tests.Game;

namespace TrayRunner.Tests.Sound;

/// <summary>The end of a real level as heard: the stinger, the result panel's pop, its button's click.</summary>
[Collection("Game singletons")]
public sealed class LevelLoopCueTests : IDisposable
{
    public LevelLoopCueTests() => AppRestart.Now();

    public void Dispose() => AppRestart.Now();

    [Theory]
    [InlineData(true, "Next Button", "win")]
    [InlineData(false, "Retry Button", "lose")]
    public void LevelEnd_PanelShownThenItsButtonTapped_StingerPopThenClick(bool won, string button, string stinger)
    {
        var input = new PointerScript();
        var rt = StreetRuntime.Create(new LevelRandom(11), input, settings: new MemorySettingsStore());
        var capture = CueCapture.On(rt);
        rt.LoadSceneNow(0);
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);

        // What the end of the street does when it decides: the stage, then the HUD's result display.
        GameManager.instance!.gameStage = won ? GameStage.Completed : GameStage.Failed;
        UIManager.instance!.LevelStatus(won);
        for (var t = 0f; t < 5f; t += 0.1f) rt.Step(0.1f);
        var beforeTap = capture.Fired.Count;
        var centre = rt.FindNode(button)!.GetComponent<RectTransform>()!.GetScreenRect(rt.Screen.Width, rt.Screen.Height).Center;
        input.Tap(centre);
        for (var i = 0; i < 3; i++) rt.Step(1f / 60f);

        Assert.Equal([stinger, "pop"], capture.Names(Cues.Win, Cues.Lose, Cues.PanelPop));
        Assert.Equal(["click"], capture.Fired.Skip(beforeTap).Where(f => f.Cue != Cues.Footstep).Select(f => Cues.Name(f.Cue)));
    }
}
