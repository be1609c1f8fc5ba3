/*
 * Runs the complete street, from its spawners to the crowd in the end zone, and checks the layout,
 * the end camera and the crowd's reaction. Load builds a Runtime with a seeded random source and a
 * capturing log; the tests then step it by hand and read the game through Gm, nodes found by name
 * and the log. Load has to come before Gm is read. The last two tests check only resources and
 * emoji materials and step no level.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Tests.Level;

/// <summary>The whole street as the player meets it: laid ahead by its spawners, ending in the end zone and its crowd.</summary>
[Collection("Game singletons")]
public class EndZoneLevelTests
{
    private const float Dt = 1f / 60f;

    private static (Runtime Rt, CapturingLog Log) Load(IInputSource? input, int seed = 1)
    {
        var log = new CapturingLog();
        return (StreetRuntime.Load(new SeededRandom(seed), input, log), log);
    }

    private static GameManager Gm => GameManager.instance!;

    /// <summary>
    /// Steps until the stage is neither Ready, Playing nor Final, for at most 3600 frames (60
    /// seconds), then takes a few more steps so that what follows the result can happen. Reaching
    /// the limit raises no error, so callers must check the stage or its effects themselves.
    /// </summary>
    private static void RunToResult(Runtime rt, int after = 5)
    {
        for (var i = 0; i < 60 * 60 && Gm.gameStage is GameStage.Ready or GameStage.Playing or GameStage.Final; i++) rt.Step(Dt);
        for (var i = 0; i < after; i++) rt.Step(Dt);
    }

    private static Node Spawner(Runtime rt, string name) => rt.FindNode(name)!;

    private static Node EndZone(Runtime rt) => Spawner(rt, "Road").Children.Single(n => n.Name == "End zone");

    [Fact]
    public void Road_AsTheRunnerGoes_StaysBuiltFarAheadOneTileAFrame()
    {
        var (rt, log) = Load(new AutoplayInput());
        var road = Spawner(rt, "Road");
        var before = road.ChildCount;
        for (var frame = 0; frame < 2000; frame++)
        {
            rt.Step(Dt);
            var tiles = road.ChildCount;
            // Allows at most one new tile in a frame, and no net removal either: a falling child
            // count would give a negative difference.
            Assert.InRange(tiles - before, 0, 1);
            before = tiles;
            // The first frames catch up from the creation burst, a tile at a time.
            if (frame < 10) continue;
            var front = road.GetComponent<SpawnController>()!.lastPos.Z;
            var runnerZ = Gm.player!.Position.Z;
            // Built past the camera's far plane, or to the end of the street.
            Assert.True(front >= MathF.Min(runnerZ + 150f, StreetSpawners.RoadEndZ), $"road built to {front} with the runner at {runnerZ}");
        }
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Houses_StandInMirroredPairsOfRandomHeightWithGapsBetween()
    {
        var (rt, _) = Load(null);
        for (var i = 0; i < 1500; i++) rt.Step(Dt);

        // The loop relies on the order of the children: entries i and i + 1 are the two houses of
        // a pair.
        var houses = Spawner(rt, "Houses").Children;
        Assert.True(houses.Count >= 40, $"{houses.Count} houses");
        for (var i = 0; i + 1 < houses.Count; i += 2)
        {
            Assert.Equal(houses[i].Position.X, -houses[i + 1].Position.X, 3);
            Assert.Equal(houses[i].Position.Z, houses[i + 1].Position.Z, 3);
            // Each front faces the street: its local +x points at the centre line.
            Assert.True(houses[i].Right.X * houses[i].Position.X < 0f);
            Assert.True(houses[i + 1].Right.X * houses[i + 1].Position.X < 0f);
        }
        Assert.All(houses, h => Assert.InRange(h.Position.Y, BuildingTemplates.MinHeight, BuildingTemplates.MaxHeight));
        // Among 40 houses more than 20 different heights are asked for, which 20 pairs could not
        // give if both houses of a pair shared one.
        Assert.True(houses.Select(h => h.Position.Y).Distinct().Count() > houses.Count / 2, "the heights hardly vary");
        foreach (var side in new[] { -1, 1 })
        {
            // Uses the renderers' bounds, not the positions, since the gap runs from one house's
            // far edge to the next one's near edge. Sorting by centre makes neighbours in the
            // array neighbours in the street.
            var row = houses.Where(h => MathF.Sign(h.Position.X) == side).Select(h => h.GetComponent<MeshRenderer>()!.Bounds).OrderBy(b => b.Center.Z).ToArray();
            for (var i = 0; i + 1 < row.Length; i++)
                Assert.True(row[i + 1].Min.Z - row[i].Max.Z > 0.1f, $"houses touch at z {row[i].Max.Z}");
        }
    }

    [Fact]
    public void Onlookers_StandInGroupsOnThePavementWithObstaclesBetween()
    {
        var (rt, log) = Load(null);
        rt.Step(Dt);

        var placed = Spawner(rt, "Onlookers").Children;
        // People and obstacles stand under the same node, so the obstacle templates' names are
        // what tells them apart.
        var obstacleNames = LevelResources.Create().LoadAll(SpawnController.ObstacleFolder).Select(t => t.Name).ToHashSet();
        var obstacles = placed.Where(n => obstacleNames.Contains(n.Name)).ToArray();
        var people = placed.Where(n => !obstacleNames.Contains(n.Name)).ToArray();
        Assert.NotEmpty(obstacles);
        Assert.Equal(0, people.Length % StreetSpawners.OnlookersPerGroup);
        Assert.All(people, p => Assert.InRange(p.Position.X, StreetLayout.PavementInner, StreetLayout.PavementOuter + 0.5f));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(42)]
    public void EndZone_LandsPastTheLastTileWhereTheEndCameraFramesIt(int seed)
    {
        var (rt, _) = Load(new AutoplayInput(), seed);
        RunToResult(rt);

        var zone = EndZone(rt);
        Assert.Equal(EndZoneBuilder.RootZ, zone.Position.Z, 3);
        Assert.InRange(zone.Position.Z, 263.72f, 290f);
        var end = zone.GetComponent<EndStageController>()!.movePos!.Position;
        Assert.InRange(end.Z, 270f, 290f);
        Assert.True(Vector3.Distance(end, Gm.player!.Position) < 1e-4f, $"runner at {Gm.player.Position}, end point {end}");

        // Seen from the fixed end pose on a portrait screen, the runner and the whole crowd are in frame.
        var camera = Camera.FindMain(rt)!;
        Assert.Equal(GameManager.EndCamPosition, camera.Node.Position);
        // Tests a point 2 units above each crowd member, the runner's end point and a point 1.8
        // above that, so the view must hold more than the ground they stand on.
        foreach (var p in Gm.people.Select(m => m.Position + new Vector3(0, 2f, 0)).Append(end).Append(end + new Vector3(0, 1.8f, 0)))
        {
            var s = camera.WorldToScreenPoint(p, 540, 960);
            Assert.True(s.Z > 0 && s.X is > 0 and < 540 && s.Y is > 0 and < 960, $"{p} is drawn at {s}");
        }
    }

    [Fact]
    public void Crowd_IsPlacedAndArrangedBeforeTheRunnerArrives()
    {
        var (rt, log) = Load(null);
        // The loop below runs only while the stage is Playing; were it still Ready, the loop would
        // end at once, so one step is taken first.
        rt.Step(Dt);
        for (var i = 0; i < 60 * 60 && Gm.gameStage == GameStage.Playing; i++) rt.Step(Dt);

        Assert.Equal(GameStage.Final, Gm.gameStage);
        Assert.Equal(EndZoneBuilder.CrowdSize, Gm.people.Count);
        Assert.True(EndZone(rt).GetComponent<EndStageController>()!.IsArranged);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(true, 0, GameStage.Completed, AnimParam.IsCheer)]
    [InlineData(false, 100, GameStage.Failed, AnimParam.IsAngry)]
    public void Level_PlayedToTheEnd_CrowdReactsToTheResultWithItsFaces(bool bot, int passPercent, GameStage stage, string flag)
    {
        // The two rows settle the result beforehand: a share of 0 percent is met by the bot, and
        // 100 percent is missed by a runner that nobody steers.
        var (rt, log) = Load(bot ? new AutoplayInput() : null);
        // The share to deliver is set so the result does not hang on how well the bot plays this street.
        Gm.passPercent = passPercent;
        RunToResult(rt);

        Assert.Equal(stage, Gm.gameStage);
        var faces = Gm.emojis;
        var happy = faces.Take(faces.Length / 2).ToArray();
        foreach (var member in Gm.people)
        {
            Assert.True(Animator.FindOn(member)!.GetBool(flag));
            var cont = member.GetComponent<PeopleCont>()!;
            var face = cont.emojiRen!.SharedMaterial!;
            // bot doubles as the expected mood: happy faces fill the first half of the array, and
            // only the bot's row may show them.
            Assert.Equal(bot, happy.Contains(face));
            Assert.True(member.GetComponentInChildren<ParticleSystem>()!.IsPlaying);
            // The clone's own burst, beside its own renderer: not the template's.
            Assert.Same(cont.emojiRen.Node, cont.emojiBurst!.Node);
            Assert.True(cont.emojiBurst.IsPlaying);
            Assert.Same(Animator.FindOn(member), cont.figure);
        }
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Resources_EveryObstacleTemplateRegisteredUnderTheFolderInOrder()
    {
        // Two templates share the name Walker, so a registry that kept one per name would lose a
        // or b and fail the comparison.
        var registry = new ResourceRegistry();
        var a = new Template("Walker");
        var b = new Template("Walker");
        var c = new Template("Monkey");
        LevelResources.RegisterObstacles(registry, [a, b, c]);

        Assert.Equal([a, b, c], registry.LoadAll(SpawnController.ObstacleFolder));
        Assert.NotEmpty(LevelResources.Create().LoadAll(SpawnController.ObstacleFolder));
    }

    [Fact]
    public void Emojis_HappyHalfThenAngryHalf_RoundFacesOnClearGround()
    {
        var faces = EmojiMaterials.Build();

        Assert.True(faces.Length >= 4 && faces.Length % 2 == 0);
        Assert.Equal(EmojiMaterials.HappyCount, faces.Length / 2);
        foreach (var face in faces)
        {
            var t = face.Texture!;
            Assert.Equal(0f, t.GetPixel(2, t.Height - 3).A);
            Assert.Equal(1f, t.GetPixel(t.Width / 2, t.Height / 2).A, 2);
        }
        // The angry ones are redder than the happy ones.
        static float Redness(Material m) => m.Texture!.Pixels.Where(p => p.A > 0.9f).Average(p => p.R - p.G);
        // Compares the least red face from the third on with the reddest of the first two, so the
        // two ranges may not overlap. Redness is the mean of R - G over nearly opaque pixels; the
        // clear corners do not count.
        Assert.True(faces.Skip(2).Min(Redness) > faces.Take(2).Max(Redness));
    }
}
