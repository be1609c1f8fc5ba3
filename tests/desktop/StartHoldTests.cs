using TrayRunner.Desktop;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Tests;

public class StartHoldTests
{
    [Theory]
    [InlineData(new[] { true, false }, 1)]               // the load's frame, then one more: hold after that one
    [InlineData(new[] { false, false, false }, -1)]      // no load, no hold
    [InlineData(new[] { true, true, false, false }, 2)]  // a load right after a load: the later one counts
    public void AfterStep_HoldsOnTheFrameAfterTheLoadsFrame(bool[] loads, int holdsAt)
    {
        var hold = new StartHold();
        var at = -1;
        for (var i = 0; i < loads.Length; i++)
            if (hold.AfterStep(loads[i]) && at < 0) at = i;
        Assert.Equal(holdsAt, at);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void HeldFirstFrame_ShowsEveryGateWithItsFactor(int seed)
    {
        // Stepped as the desktop steps a level it is about to hold: the load's frame, then until the hold.
        var rt = StreetRuntime.Create(new LevelRandom(seed), settings: new MemorySettingsStore());
        rt.Scenes.LoadScene(0);
        var hold = new StartHold();
        var frames = 0;
        var loads = true;
        while (true)
        {
            rt.Update(1f / 60f);
            rt.EndFrame();
            frames++;
            if (hold.AfterStep(loads)) break;
            loads = false;
        }
        var gates = rt.Registry.Of<MultController>().ToList();
        Assert.NotEmpty(gates);
        Assert.All(gates, g =>
        {
            Assert.True(g.Factor > 0, $"a gate at z {g.Node.Position.Z:F1} is held with no factor drawn");
            Assert.EndsWith(g.Factor.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Node.GetComponentInChildren<TextRenderer>()!.Text);
        });
        Assert.Equal(2, frames);
    }
}
