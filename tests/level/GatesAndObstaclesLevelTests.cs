using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using Xunit.Abstractions;

namespace TrayRunner.Tests.Level;

[Collection("Game singletons")]
public class GatesAndObstaclesLevelTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    private static Runtime Load(IInputSource? input, int seed)
    {
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = LevelScenes.All,
            Random = new SeededRandom(seed),
            Input = input,
            Log = new CapturingLog(),
        });
        rt.LoadSceneNow(0);
        return rt;
    }

    private sealed record Played(int Multipliers, int Dividers, int PasserbyStrikes, int MonkeyStrikes, int Frames, int Carried, int PassVal);

    // Plays the level with the bot to the street's end, checking the level's counters every frame.
    private static Played Play(int seed)
    {
        var rt = Load(new AutoplayInput(), seed);
        var frames = 0;
        var end = LevelTuning.Default.SpawnEnd + 5;
        rt.Step(Dt);
        var gm = GameManager.instance!;
        while (gm.player!.Position.Z < end && frames < 60 * 120)
        {
            rt.Step(Dt);
            frames++;
            Assert.Equal(gm.activeFood.Count, gm.curCount);
            var weight = 0;
            foreach (var f in gm.activeFood) weight += f.GetComponent<FoodID>()!.weight;
            Assert.Equal(weight, gm.activeWeight);
        }
        Assert.Empty(((CapturingLog)rt.Log).Errors);
        var gates = rt.Registry.Of<MultController>();
        var obstacles = rt.Registry.Of<ObsController>();
        int mult = 0, div = 0, passerby = 0, monkey = 0;
        foreach (var g in gates)
            if (g.Claimed) { if (g.multType == MultType.Divide) div++; else mult++; }
        foreach (var o in obstacles)
            if (o.collided) { if (o.isMonkey) monkey++; else passerby++; }
        return new Played(mult, div, passerby, monkey, frames, gm.curCount, gm.passVal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(2024)]
    public void Level_BotPlayed_PassesBothGateKindsIsStruckByBothObstacleKindsCountersAlwaysAgree(int seed)
    {
        var played = Play(seed);
        output.WriteLine(played.ToString());

        Assert.True(played.Multipliers >= 1, played.ToString());
        Assert.True(played.Dividers >= 1, played.ToString());
        Assert.True(played.PasserbyStrikes >= 1, played.ToString());
        Assert.True(played.MonkeyStrikes >= 1, played.ToString());
    }
}
