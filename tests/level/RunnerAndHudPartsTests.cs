using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using TrayRunner.Tests.Game;

namespace TrayRunner.Tests.Level;

/// <summary>
/// The runner's parts and the HUD's confetti are cloned from parts made once per run, so a reload
/// takes the nodes the last level left instead of building them again. What is taken must be wired
/// to the new level (the figure follows the new runner, the controller holds the new stacks, the
/// result panel showers the new confetti), and must start as the parts of a first load do.
/// </summary>
[Collection("Game singletons")]
public sealed class RunnerAndHudPartsTests : IDisposable
{
    private const float Dt = 1f / 60f;

    public RunnerAndHudPartsTests() => AppRestart.Now();

    public void Dispose() => AppRestart.Now();

    private static Node Runner => GameManager.instance!.player!;

    private static Node ChildNamed(Node parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).Name == name) return parent.GetChild(i);
        throw new InvalidOperationException($"'{parent.Name}' has no child '{name}'");
    }

    private static Confetti ConfettiOfTheWinPanel() => UIManager.instance!.levelStatus[0].GetComponent<ResultCountUp>()!.confetti!;

    [Theory]
    [InlineData(false)] // a retry of the same level
    [InlineData(true)] // on to the next level (the look may change with it)
    public void Reload_RunnerAndConfetti_AreTheLastLevelsNodesWiredToTheNewLevel(bool next)
    {
        var rt = StreetRuntime.Load(new SeededRandom(5), new AutoplayInput());
        for (var i = 0; i < 240; i++) rt.Step(Dt);
        var model = ChildNamed(Runner, "Model");
        var camTarget = ChildNamed(Runner, "Camera Target");
        var strips = ConfettiOfTheWinPanel().Node;
        // The shower runs in the first level, so the strips it leaves are moved and shown.
        ConfettiOfTheWinPanel().Play();
        rt.Step(Dt);
        var firstRunner = Runner;

        if (next) UIManager.instance!.NextStage();
        else UIManager.instance!.ReloadStage();
        rt.Step(Dt);

        Assert.NotSame(firstRunner, Runner);
        Assert.Same(model, ChildNamed(Runner, "Model"));
        Assert.Same(camTarget, ChildNamed(Runner, "Camera Target"));
        Assert.Same(Runner, model.GetComponent<GaitMeter>()!.runner);
        var player = Runner.GetComponent<PlayerController>()!;
        var tray = Runner.GetChild(0);
        Assert.Equal("Tray", tray.Name);
        Assert.Equal(FoodKinds.All.Length, player.foods.Length);
        for (var k = 0; k < player.foods.Length; k++)
        {
            Assert.Same(tray, player.foods[k].Parent);
            Assert.Equal(FoodKinds.Tag(FoodKinds.All[k]), player.foods[k].Tag);
        }

        var confetti = ConfettiOfTheWinPanel();
        Assert.Same(strips, confetti.Node);
        Assert.False(confetti.Playing);
        for (var i = 0; i < strips.ChildCount; i++) Assert.False(strips.GetChild(i).ActiveSelf, $"strip {i} is still shown");
    }
}
