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
        return StreetRuntime.Load(new SeededRandom(seed), input);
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

    // Every bot-played level passes both kinds of gate (a row of two dividers leaves no choice)
    // with its counters agreeing every frame. Whether an obstacle strikes depends on where the bot
    // happens to be when one crosses, so strikes are asked of the seeds together, and at least
    // one level must show all four.
    [Fact]
    public void Level_BotPlayedOverSeeds_PassesBothGateKindsIsStruckByBothObstacleKindsCountersAlwaysAgree()
    {
        var all = new List<Played>();
        for (var seed = 1; seed <= 16; seed++)
        {
            var played = Play(seed);
            output.WriteLine($"seed {seed}: {played}");
            Assert.True(played.Multipliers >= 1, $"seed {seed}: {played}");
            Assert.True(played.Dividers >= 1, $"seed {seed}: {played}");
            all.Add(played);
        }

        Assert.Contains(all, p => p.PasserbyStrikes >= 1);
        Assert.Contains(all, p => p.MonkeyStrikes >= 1);
        Assert.Contains(all, p => p is { Multipliers: >= 1, Dividers: >= 1, PasserbyStrikes: >= 1, MonkeyStrikes: >= 1 });
    }

    [Fact]
    public void Level_FoodSpilledOffTheTray_LandsOnTheStreetClearOfTheRunner()
    {
        var rt = Load(null, seed: 3);
        rt.Step(Dt);
        var gm = GameManager.instance!;
        var runner = gm.player!.GetComponent<PlayerController>()!;
        foreach (var stack in runner.foods) stack.GetComponent<FoodController>()!.MultFood(1);
        for (var i = 0; i < 6; i++) runner.foods[i % 3].GetComponent<FoodController>()!.AddFood();
        for (var f = 0; f < 40; f++) rt.Step(Dt);
        var carried = gm.activeFood.ToArray();
        var runnerBody = gm.player.Find("Collider")!.GetComponent<BoxCollider>()!;

        gm.SpillFood(100);
        var lowest = carried.ToDictionary(f => f, _ => float.MaxValue);
        for (var f = 0; f < 59; f++)
        {
            rt.Step(Dt);
            foreach (var item in carried) lowest[item] = MathF.Min(lowest[item], item.Position.Y);
        }

        Assert.Equal(0, gm.curCount);
        Assert.All(carried, item => Assert.Equal(LevelLayers.Tray, item.Layer));
        Assert.False(rt.Physics.GetLayerCollision(LevelLayers.Tray, runnerBody.Node.Layer));
        // Landed on the street, not fallen through it (a fast landing beside the walking runner may
        // sink in a little before the contact pushes it out).
        Assert.All(carried, item => Assert.InRange(lowest[item], -0.3f, 0.4f));
        Assert.All(carried, item => Assert.InRange(item.Position.Y, -0.3f, 0.4f));
        foreach (var item in carried) output.WriteLine($"{item.Name}: lowest {lowest[item]}, now {item.Position.Y}");
        Assert.Empty(((CapturingLog)rt.Log).Errors);
    }

    [Fact]
    public void Level_RunnerBody_CarriesTheRunnersTagForTriggers()
    {
        var rt = Load(null, seed: 3);
        rt.Step(Dt);
        var runner = GameManager.instance!.player!;

        var body = runner.Find("Collider")!;

        Assert.Same(runner, body.Parent);
        Assert.NotNull(body.GetComponent<BoxCollider>());
        Assert.Equal(runner.Tag, body.Tag);
    }

    // Rows stand clear of every pickup and obstacle the spawner laid out, keep their spacing, and
    // each is two gates side by side across the road; the row kinds include two dividers.
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(9)]
    public void Level_GateRows_StandInTheSpawnersGapsAcrossTheRoad(int seed)
    {
        var rt = Load(null, seed);
        rt.Step(Dt);
        var placer = rt.Registry.Of<GatePlacer>()[0];
        var gates = rt.Registry.Of<MultController>();
        var taken = rt.FindNode("Food")!.Children.Concat(rt.FindNode("Props")!.Children).Select(n => n.Position.Z).ToArray();

        Assert.InRange(placer.RowsZ.Count, 4, 8);
        Assert.Equal(2 * placer.RowsZ.Count, gates.Count);
        for (var r = 0; r < placer.RowsZ.Count; r++)
        {
            var z = placer.RowsZ[r];
            Assert.All(taken, t => Assert.True(MathF.Abs(t - z) >= placer.clearance - 1e-3f, $"row at {z}, something at {t}"));
            if (r > 0) Assert.True(z - placer.RowsZ[r - 1] >= placer.rowSpacing - 1e-3f);
            var row = gates.Where(g => MathF.Abs(g.Node.Position.Z - z) < 1e-3f).OrderBy(g => g.Node.Position.X).ToArray();
            Assert.Equal(2, row.Length);
            Assert.True(row[0].Node.Position.X < 0 && row[1].Node.Position.X > 0);
        }
        Assert.Contains(placer.RowsZ, z => gates.Where(g => MathF.Abs(g.Node.Position.Z - z) < 1e-3f).All(g => g.multType == MultType.Divide));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void GateRows_AsPlaced_EachGateIsItsRowPartnersPartner(int seed)
    {
        var rt = Load(null, seed);
        rt.Step(Dt);
        rt.Step(Dt);
        var placer = rt.FindNode("Gate placer")!.GetComponent<GatePlacer>()!;
        var gates = rt.Registry.Of<MultController>().ToList();
        Assert.NotEmpty(placer.RowsZ);
        foreach (var z in placer.RowsZ)
        {
            var row = gates.Where(g => MathF.Abs(g.Node.Position.Z - z) < 1e-3f).ToList();
            Assert.Equal(2, row.Count);
            Assert.Same(row[1], row[0].partner);
            Assert.Same(row[0], row[1].partner);
        }
    }

    // The onlookers' spawner places the passers-by and monkeys of "Prefabs/Obstacles" and gives
    // them no pool: they stay until the scene is unloaded. The street's spawner recycles its own.
    [Fact]
    public void MovingObstacles_ByWhichSpawnerPlacesThem_OnlyTheStreetSpawnersRetire()
    {
        var resources = LevelResources.Create();
        var trackSide = resources.LoadAll(SpawnController.ObstacleFolder);
        Assert.Equal(2, trackSide.Length);
        Assert.All(trackSide, t => Assert.Empty(All<AutoDestruct>(t.Root)));
        var assets = resources.Kept(static () => new LevelAssets());
        Assert.All(assets.MovingObstacles, t => Assert.NotNull(t.Root.GetComponent<AutoDestruct>()));

        // Played to the end: what the onlookers' spawner placed is still there, behind the runner.
        var rt = Load(new AutoplayInput(), seed: 3);
        rt.Step(Dt);
        var gm = GameManager.instance!;
        for (var f = 0; f < 60 * 60 && gm.gameStage == GameStage.Playing; f++) rt.Step(Dt);
        var onlookers = rt.FindNode("Onlookers")!;
        var placed = All<ObsController>(onlookers);
        Assert.NotEmpty(placed);
        Assert.All(placed, o => Assert.True(o.Node.ActiveSelf, $"{o.Node.Name} at z {o.Node.Position.Z} was retired"));
        Assert.Contains(placed, o => o.Node.Position.Z < gm.player!.Position.Z - 20f);
    }

    private static List<T> All<T>(Node root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found);
        return found;
    }
}
