using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Tests.Level;

/// <summary>
/// The pop-ups, the meter and the result's count show numbers from tables made while the level
/// loads: every count and change the loaded tray can show, and every factor its gates show, is made
/// by then, so showing it for the first time in a process allocates nothing in its frame.
/// </summary>
[Collection("Game singletons")]
public class HudWarmupTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void LoadedLevel_EveryNumberItsHudCanShow_IsMadeAlready(int seed)
    {
        var rt = StreetRuntime.Load(new LevelRandom(seed));
        rt.Step(1f / 60f); // the runner sums the tray's slots on its first frame
        var capacity = GameManager.instance!.totalFood;
        Assert.True(capacity > 0);
        var gates = rt.Registry.Of<MultController>();
        Assert.NotEmpty(gates);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 0; n <= capacity; n++)
        {
            GC.KeepAlive(NumberText.Of(n));
            GC.KeepAlive(NumberText.Change(n));
            GC.KeepAlive(NumberText.Change(-n));
        }
        for (var i = 0; i < gates.Count; i++)
            GC.KeepAlive(NumberText.Factor(gates[i].multType == MultType.Multiply, gates[i].Factor));
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
    }
}
