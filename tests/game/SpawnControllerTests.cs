/*
 * Checks how a SpawnController lays rows, end zones, formations and obstacles along z. Create
 * builds a level with a runner, a GameManager and one spawner, which places a burst of sets while
 * it is being built, so many tests read the result without stepping a frame. Later frames add at
 * most one set each, depending on how far the front of the row is ahead of the runner. Scripted
 * random draws are used up in the order the spawner asks for them, so a test that lists them also
 * pins that order.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class SpawnControllerTests
{
    /// <summary>
    /// Steps a spawner takes on creation. An obstacle uses up a step just as a formation does, so
    /// alternating them gives 8 formations and 7 obstacles.
    /// </summary>
    private const int Burst = 15;

    /// <summary>
    /// Placed reads the spawner's children live, in the order they were placed, so a count taken
    /// before a step can be compared with one taken after it.
    /// </summary>
    private sealed record Track(TestRuntime Rt, SpawnController Spawner, Node Runner)
    {
        public IReadOnlyList<Node> Placed => Spawner.Node.Children;

        public float[] Zs => Placed.Select(n => n.Position.Z).ToArray();
    }

    /// <summary>A template whose root draws a box of the given length along z (its rendered length).</summary>
    private static Template Tile(string name, float length, float yaw = 0f, float x = 0f, float y = 0f)
    {
        var t = new Template(name);
        t.Root.LocalPosition = new Vector3(x, y, 0f);
        // The box is stretched along z, so an unturned tile has exactly the given length.
        t.Root.LocalScale = new Vector3(1f, 1f, length);
        if (yaw != 0f) t.Root.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        t.Root.AddComponent<MeshRenderer>(r => r.Mesh = Mesh.Box);
        return t;
    }

    /// <summary>
    /// The defaults give a tile of length 4, a row limit too far off to matter and a fill distance
    /// of 0, so frames after the burst add nothing; setup runs last and can override them.
    /// </summary>
    private static Track Create(Action<SpawnController> setup, ScriptedRandom? random = null, ResourceRegistry? resources = null,
        Template? endStage = null, float runnerZ = 0f)
    {
        // The instance is static and could otherwise still hold the previous test's level.
        GameManager.instance = null;
        var rt = new TestRuntime(random, resources: resources);
        SpawnController spawner = null!;
        Node runner = null!;
        rt.Build(r =>
        {
            runner = r.CreateNode("Runner");
            runner.Position = new Vector3(0f, 0f, runnerZ);
            r.CreateNode("Level").AddComponent<GameManager>(g =>
            {
                g.player = runner;
                g.endStage = endStage;
            });
            spawner = r.CreateNode("Spawner").AddComponent<SpawnController>(s =>
            {
                s.spawnItem = [Tile("Tile", 4f)];
                s.maxSpawnDis = 1000f;
                s.maxNextSpawnDis = 0f;
                setup(s);
            });
        });
        return new Track(rt, spawner, runner);
    }

    /// <summary>
    /// Compares the angle between the two turns, not their components, and allows 0.05° for
    /// rounding.
    /// </summary>
    private static void AssertTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(QuaternionX.Angle(expected, actual) < 0.05f, $"turned {QuaternionX.Angle(expected, actual)}° from what was expected");

    private static Quaternion Yaw(float degrees) => Euler.ToQuaternion(new Vector3(0f, degrees, 0f));

    // ------------------------------------------------------------------ rows

    [Theory]
    [InlineData(1f, 4f, 0f, 5f)]
    [InlineData(0f, 10f, -30f, 10f)]
    [InlineData(2.5f, 0.5f, 7f, 3f)]
    [InlineData(-1f, 4f, 0f, 3f)] // a negative gap overlaps the items but still moves on
    public void Row_CreationBurst_PlacesFifteenItemsEndToEnd(float spacing, float length, float startZ, float step)
    {
        // Each item moves the row on by spacing plus length: 1 + 4 = 5, and -1 + 4 = 3. The first
        // stands at startZ itself, so the fifteenth, where lastPos stays, is 14 steps further.
        var track = Create(s =>
        {
            s.spacing = spacing;
            s.spawnItem = [Tile("Tile", length)];
            s.initialOffset = new Vector3(1.5f, 0.25f, startZ);
        });

        var expected = Enumerable.Range(0, Burst).Select(i => startZ + i * step).ToArray();
        Assert.Equal(expected, track.Zs, new FloatComparer(1e-3f));
        Assert.All(track.Placed, n => Assert.Equal(new Vector3(1.5f, 0.25f, n.Position.Z), n.Position));
        Assert.Equal(expected[^1], track.Spawner.lastPos.Z, 3);
    }

    [Theory]
    [InlineData(false, 0.8f, 0f)]
    [InlineData(true, 0.8f, 0.8f)]
    [InlineData(true, -2f, -2f)]
    public void Row_FirstPlacement_StandsAtTheOffsetPlusTheDrawnHeight(bool randomHeight, float draw, float expectedHeight)
    {
        var track = Create(s =>
        {
            s.isRandHeight = randomHeight;
            s.minHeight = -3f;
            s.maxHeight = 1f;
            s.initialOffset = new Vector3(2f, 0.5f, 10f);
        }, new ScriptedRandom().Floats(draw));

        Assert.Equal(new Vector3(2f, 0.5f + expectedHeight, 10f), track.Placed[0].Position);
        // With one item per set, one height is drawn for each set, and none when random height is
        // off.
        Assert.Equal(randomHeight ? Burst : 0, track.Rt.Random.FloatDraws);
    }

    /// <summary>
    /// A maxCount of 0 is replaced on creation, so the 15 sets make 30 items with mirror and 15
    /// without.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Row_MaxCountZero_StandsForTwoWithMirrorElseOne(bool mirror, int perSet)
    {
        var track = Create(s =>
        {
            s.isMirror = mirror;
            s.maxCount = 0;
        });

        Assert.Equal(perSet, track.Spawner.maxCount);
        Assert.Equal(Burst * perSet, track.Placed.Count);
    }

    /// <summary>
    /// The template index runs on from one set to the next: the first set is A and B, the second C
    /// and A.
    /// </summary>
    [Fact]
    public void Row_ThreeTemplatesInSetsOfTwo_CyclesAcrossSets()
    {
        var track = Create(s =>
        {
            s.spawnItem = [Tile("A", 2f), Tile("B", 2f), Tile("C", 2f)];
            s.maxCount = 2;
        });

        var names = track.Placed.Select(n => n.Name).Take(8).ToArray();
        Assert.Equal(["A", "B", "C", "A", "B", "C", "A", "B"], names);
    }

    [Fact]
    public void Row_MirroredPairs_StandAcrossTheCentreLineWithTheirOwnHeights()
    {
        var template = Tile("House", 6f, yaw: 30f);
        var track = Create(s =>
        {
            s.spawnItem = [template];
            s.isMirror = true;
            s.isRandHeight = true;
            s.minHeight = -4f;
            s.maxHeight = 0f;
            s.spacing = 1f;
            s.initialOffset = new Vector3(12f, 0f, 0f);
        }, new ScriptedRandom().Floats(-1f, -2f, -3f, -0.5f, -1.5f, -2.5f));

        // The box is turned by 30°, so its length along z is asked of LengthOf instead of being
        // taken as 6.
        var length = SpawnController.LengthOf(template);
        var placed = track.Placed;
        Assert.Equal(new Vector3(12f, -1f, 0f), placed[0].Position);
        // The second of a pair draws its height twice and keeps the second draw.
        Assert.Equal(new Vector3(-12f, -3f, 0f), placed[1].Position);
        // The next pair stands one spacing and one length on, starting again on the first side.
        Assert.Equal(new Vector3(12f, -0.5f, 1f + length), placed[2].Position);
        Assert.Equal(new Vector3(-12f, -2.5f, 1f + length), placed[3].Position);
        // The first of a pair turns round from its template; the second is turned back to it.
        AssertTurn(Yaw(210f), placed[0].Rotation);
        AssertTurn(Yaw(30f), placed[1].Rotation);
    }

    /// <summary>
    /// Both items share one z; the second takes the opposite x and half a turn. Unlike in a
    /// mirrored pair, the first keeps its template's turn.
    /// </summary>
    [Fact]
    public void Row_SetsOfTwoWithoutMirror_SecondItemStandsOppositeAndTurned()
    {
        var track = Create(s =>
        {
            s.maxCount = 2;
            s.initialOffset = new Vector3(3f, 0f, 0f);
        });

        Assert.Equal(new Vector3(3f, 0f, 0f), track.Placed[0].Position);
        Assert.Equal(new Vector3(-3f, 0f, 0f), track.Placed[1].Position);
        AssertTurn(Quaternion.Identity, track.Placed[0].Rotation);
        AssertTurn(Yaw(180f), track.Placed[1].Rotation);
    }

    /// <summary>
    /// maxSpawnDis limits the sets added by later frames, not the burst: fifteen tiles reach 14 · 4
    /// = 56 although the limit is 5.
    /// </summary>
    [Fact]
    public void Row_CreationBurst_PlacesItsSetsEvenBeyondMaxSpawnDis()
    {
        var track = Create(s => s.maxSpawnDis = 5f);

        Assert.Equal(Burst, track.Placed.Count);
        Assert.Equal(14 * 4f, track.Spawner.lastPos.Z, 3);
    }

    // ------------------------------------------------------------------ streaming

    [Theory]
    [InlineData(56f, 0f, 0)]      // front 56 ahead, keep 56 filled: exactly at the limit, nothing
    [InlineData(56f, 0.01f, 1)]
    [InlineData(60f, 0f, 1)]
    [InlineData(30f, -50f, 0)]    // runner far behind the front: the spawner waits
    public void Row_EachFrame_PlacesOneSetWhileTheFrontIsWithinReach(float keepAhead, float runnerZ, int expectedNew)
    {
        // A set is placed when the front minus the runner's z is less than keepAhead: 56 - 0.01 is
        // under 56, while 56 + 50 = 106 is not under 30.
        var track = Create(s => s.maxNextSpawnDis = keepAhead, runnerZ: runnerZ);

        track.Rt.Step();

        Assert.Equal(Burst + expectedNew, track.Placed.Count);
    }

    /// <summary>
    /// The runner ends at 160, close enough to ask for more, but the row halts at 120. From 56 that
    /// is 16 more tiles, so 15 + 16 = 31.
    /// </summary>
    [Fact]
    public void Row_Streaming_FollowsTheRunnerOneSetPerFrameUpToMaxSpawnDis()
    {
        var track = Create(s =>
        {
            s.maxNextSpawnDis = 80f;
            s.maxSpawnDis = 120f;
        });
        var perFrame = new List<int>();
        for (var frame = 0; frame < 40; frame++)
        {
            var before = track.Placed.Count;
            track.Runner.Position += new Vector3(0f, 0f, 4f);
            track.Rt.Step();
            perFrame.Add(track.Placed.Count - before);
        }

        Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
        Assert.Equal(120f, track.Spawner.lastPos.Z, 3);
        Assert.Equal(31, track.Placed.Count);
    }

    // ------------------------------------------------------------------ end zone

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void EndZone_OnlyAPlatformSpawner_PlacesItOnceItsRowIsDone(bool platform, int expected)
    {
        var zone = new Template("End zone");
        var track = Create(s =>
        {
            s.isPlatform = platform;
            s.maxSpawnDis = 20f;
            s.initialOffset = new Vector3(2f, 0f, 0f);
        }, endStage: zone);

        // The burst already reaches 56, past the limit of 20, so the row is done at once. Stepping
        // five frames shows that the end zone is placed once and not again.
        track.Rt.Step(5);

        Assert.Equal(expected, track.Placed.Count(n => n.Name == "End zone"));
        Assert.Equal(platform, track.Spawner.endStage);
        if (!platform) return;
        // One length further on, opposite the row and turned round, as the row's second item would be.
        var placed = track.Placed.Single(n => n.Name == "End zone");
        Assert.Equal(new Vector3(-2f, 0f, 14 * 4f + 4f), placed.Position);
        AssertTurn(Yaw(180f), placed.Rotation);
    }

    [Fact]
    public void EndZone_WithPairs_TakesTheTurnOfTheTemplateWhoseTurnWasNext()
    {
        var zone = new Template("End zone");
        var track = Create(s =>
        {
            s.isPlatform = true;
            s.isMirror = true;
            s.spawnItem = [Tile("A", 4f), Tile("B", 8f)];
            s.maxSpawnDis = 10f;
            s.initialOffset = new Vector3(2f, 0f, 0f);
        }, endStage: zone);

        track.Rt.Step(3);

        // Sets of two: A then B, so A is next; the end zone stands one A-length on, turned round once.
        var placed = track.Placed.Single(n => n.Name == "End zone");
        Assert.Equal(track.Spawner.lastPos.Z + 4f, placed.Position.Z, 3);
        // The second of a pair stands at -2, so the zone, taking the opposite side, stands at 2.
        Assert.Equal(2f, placed.Position.X, 3);
        AssertTurn(Yaw(180f), placed.Rotation);
    }

    // ------------------------------------------------------------------ formations and obstacles

    [Fact]
    public void Formation_SixMembers_StandInThreeRowsOfTwoColumns()
    {
        // Every member draws a sideways step and a column step; these put row r at 1.5·r and column c at 8·c or 9·c.
        var random = new ScriptedRandom().Floats(1.5f, 1.5f, 1.5f, 1.5f, 1.5f, 1.5f, 0.9f).Ints(8, 9, 8, 9, 8, 9);
        // Six members make 6 / 3 = 2 columns, and a row is filled across both before the next
        // begins. The first column stands at 50 + 20 = 70 whatever its draw of 8, as that is
        // multiplied by 0; the second adds its 9. The last float, 0.9, fails the obstacle check.
        var track = Create(s =>
        {
            s.isEnemy = true;
            s.maxCount = 6;
            s.spacing = 20f;
            s.initialOffset = new Vector3(-3f, 0.1f, 50f);
        }, random);

        var cells = track.Placed.Take(6).Select(n => (n.Position.X, n.Position.Z)).ToArray();
        Assert.Equal(new[] { (-3f, 70f), (-3f, 79f), (-1.5f, 70f), (-1.5f, 79f), (0f, 70f), (0f, 79f) }, cells);
        Assert.All(track.Placed.Take(6), n => Assert.Equal(0.1f, n.Position.Y));
    }

    /// <summary>
    /// An enemy spawner puts 150 in place of the authored fill distance, whether that is smaller or
    /// larger.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(500f)]
    public void Formation_EnemySpawner_KeepsOneHundredFiftyFilled(float authored)
    {
        var track = Create(s =>
        {
            s.isEnemy = true;
            s.maxCount = 3;
            s.maxNextSpawnDis = authored;
        });

        Assert.Equal(150f, track.Spawner.maxNextSpawnDis);
    }

    /// <summary>
    /// Registers the templates under the folder the spawner reads, in the order an int draw indexes
    /// them, plus one elsewhere that must not be picked.
    /// </summary>
    private static ResourceRegistry Obstacles(params Template[] templates)
    {
        var registry = new ResourceRegistry();
        foreach (var t in templates) registry.Add($"{SpawnController.ObstacleFolder}/{t.Name}", t);
        registry.Add("Prefabs/Other/Stray", Tile("Stray", 1f));
        return registry;
    }

    [Fact]
    public void Obstacles_AfterAFormation_StandAtTheirOwnSideAndHeightPartWayToTheNext()
    {
        // Set 1 (three members), check 0.4 < 0.5: an obstacle; it draws its step and kind, then a check that can never pass.
        var random = new ScriptedRandom()
            .Floats(1f, 1f, 1f, 0.4f, 0.25f, 0.0f, 1f, 1f, 1f, 0.9f)
            .Ints(8, 8, 8, 1, 8, 8, 8);
        var track = Create(s =>
        {
            s.isEnemy = true;
            s.maxCount = 3;
            s.spacing = 20f;
        }, random, Obstacles(Tile("Monkey", 1f, x: -6f, y: 0.2f), Tile("Walker", 1f, x: 6f, y: 0.3f)));

        var placed = track.Placed;
        Assert.Equal(["Tile", "Tile", "Tile", "Walker", "Tile"], placed.Take(5).Select(n => n.Name));
        // The formation stands at 20, the obstacle 0.25 of the spacing later at 20 + 5 = 25, and
        // the next formation a full 20 after that. Kind draw 1 is the second template, Walker,
        // whose own x and y are kept.
        Assert.Equal(new Vector3(6f, 0.3f, 25f), placed[3].Position);
        Assert.Equal(45f, placed[4].Position.Z);
        Assert.DoesNotContain(placed, n => n.Name == "Stray");
    }

    /// <summary>
    /// Formations and obstacles alternate over the 15 steps of the burst, which therefore begins
    /// and ends with a formation.
    /// </summary>
    [Fact]
    public void Obstacles_NeverTwoInARow_AndOnlyDuringTheCreationBurst()
    {
        // Every check passes: each formation is followed by one obstacle, never by two.
        var random = new ScriptedRandom().Floats(Enumerable.Repeat(0f, 200).ToArray());
        var track = Create(s =>
        {
            s.isEnemy = true;
            s.maxCount = 3;
            s.spacing = 10f;
            s.maxNextSpawnDis = 1000f;
        }, random, Obstacles(Tile("Walker", 1f, x: 6f)));

        var kinds = string.Concat(track.Placed.Select(n => n.Name == "Walker" ? 'o' : n.Name == "Tile" ? 'f' : '?'));
        Assert.Equal(string.Concat(Enumerable.Repeat("fffo", 7)) + "fff", kinds);

        // Three more frames add one formation each and no obstacle, although the draws would still
        // ask for one.
        track.Rt.Step(3);
        Assert.Equal(7, track.Placed.Count(n => n.Name == "Walker"));
        Assert.Equal(8 + 3, track.Placed.Count(n => n.Name == "Tile") / 3);
    }

    // ------------------------------------------------------------------ scene faults

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0, 1 })]
    public void Fault_FormationSmallerThanThree_StandsInOneColumnInsteadOfDividingByZero(int count, int[] rows)
    {
        // In whole numbers 1 / 3 and 2 / 3 are 0, so the column count has to be raised to one.
        // Each member then starts a new row, at x = 2 · r. Draws of 2 also keep obstacles out,
        // being above 0.5.
        var random = new ScriptedRandom().Floats(Enumerable.Repeat(2f, 100).ToArray()).Ints(Enumerable.Repeat(8, 100).ToArray());
        var track = Create(s =>
        {
            s.isEnemy = true;
            s.maxCount = count;
            s.spacing = 10f;
        }, random, Obstacles(Tile("Walker", 1f, x: 6f)));

        Assert.Empty(track.Rt.Log.Errors);
        var first = track.Placed.Take(count).Select(n => n.Position).ToArray();
        Assert.Equal(rows.Select(r => new Vector3(2f * r, 0f, 10f)), first);
    }

    [Fact]
    public void Fault_NoObstacleTemplates_SkipsTheObstacleAndFinishesTheBurst()
    {
        // Every check asks for an obstacle; with none registered each such step is skipped.
        var random = new ScriptedRandom().Floats(Enumerable.Repeat(0f, 200).ToArray());
        var track = Create(s =>
        {
            s.isEnemy = true;
            s.maxCount = 3;
            s.spacing = 10f;
        }, random, new ResourceRegistry());

        Assert.Empty(track.Rt.Log.Errors);
        // Seven of the 15 steps are skipped obstacles, which do not move the row: 8 formations
        // remain, the last at 8 · 10 = 80. The seven skips share one warning.
        Assert.Equal(8 * 3, track.Placed.Count);
        Assert.Equal(80f, track.Spawner.lastPos.Z, 3);
        Assert.Single(track.Rt.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The step is spacing plus length, and 0 + 0, -4 + 4 and -6 + 4 are not above zero. The
    /// spawner must stop instead of piling items up, and ten more frames must not repeat the
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-4f, 4f)]
    [InlineData(-6f, 4f)]
    public void Fault_RowThatDoesNotAdvance_StopsAndSaysSoOnce(float spacing, float length)
    {
        var track = Create(s =>
        {
            s.spacing = spacing;
            s.spawnItem = length > 0 ? [Tile("Tile", length)] : [new Template("Flat")];
            s.maxNextSpawnDis = 100f;
        });

        track.Rt.Step(10);

        Assert.Empty(track.Placed);
        Assert.True(track.Spawner.IsStopped);
        Assert.Single(track.Rt.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Empty(track.Rt.Log.Errors);
    }

    [Fact]
    public void Fault_RowThatStopsPartWay_KeepsWhatItPlaced()
    {
        // The second template has no length to step by: the row stops when its turn comes.
        var track = Create(s =>
        {
            s.spacing = 0f;
            s.spawnItem = [Tile("A", 4f), new Template("Flat")];
            s.maxNextSpawnDis = 100f;
        });

        // A is placed in the burst; Flat then gives a step of 0, which stops the row, and the
        // later frames neither restart it nor remove A.
        track.Rt.Step(5);

        Assert.Equal(["A"], track.Placed.Select(n => n.Name));
        Assert.True(track.Spawner.IsStopped);
    }

    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal, so their hash codes have to match too; one
        /// constant ensures that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
