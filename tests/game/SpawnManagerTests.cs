/*
 * Checks the pass in which a SpawnManager lays food and obstacle sets along z, and how
 * AutoDestruct later retires what was laid. Draws writes down the random numbers a pass will ask
 * for; Lay builds the level, hands them over and steps one frame, in which the street is laid. The
 * script has to match the number and order of the draws, because one missing value shifts the
 * later ones onto the wrong questions.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class SpawnManagerTests
{
    private const float TemplateHeight = 0.5f;
    /// <summary>
    /// Distance one item moves the pass on when the gap is 0; multiples of it as totalSpawnDis fix
    /// how many items fit.
    /// </summary>
    private const float Step = 2.5f;

    /// <summary>The draws of a pass, set by set, in the order the pass makes them.</summary>
    private sealed class Draws
    {
        private readonly List<float> _floats = new();
        private readonly List<int> _ints = new();

        /// <summary>
        /// A food set draws its roll, item count, first x, one pick per item and then one gap for
        /// the set. Picks left out are 0, which selects the first entry that has a weight.
        /// </summary>
        public Draws Food(float roll, int n, float x, params float[] picks)
        {
            _floats.Add(roll);
            _ints.Add(n);
            _floats.Add(x);
            for (var i = 0; i < n; i++) _floats.Add(i < picks.Length ? picks[i] : 0f);
            _floats.Add(0f); // gap
            return this;
        }

        /// <summary>
        /// A roll of 0.999 keeps a set food while the obstacle chance is at most 0.75, which covers
        /// the first four sets.
        /// </summary>
        public Draws FoodSets(int count)
        {
            for (var i = 0; i < count; i++) Food(0.999f, 2, 0f);
            return this;
        }

        /// <summary>
        /// The 0.6 chooses a single obstacle, where Mirror uses 0.7 to choose a pair. The roll must
        /// be below the current obstacle chance, or the set is food and the draws no longer line
        /// up.
        /// </summary>
        public Draws Single(float roll, float sign, float pick = 0f)
        {
            _floats.AddRange([roll, 0.6f, sign, pick, 0f]);
            return this;
        }

        public Draws Mirror(float roll, float x, int k)
        {
            _floats.AddRange([roll, 0.7f, x, 0f]);
            _ints.Add(k);
            return this;
        }

        public Draws Roll(float roll)
        {
            _floats.Add(roll);
            return this;
        }

        /// <summary>
        /// Floats and ints are separate queues, so order matters only within each kind.
        /// </summary>
        public ScriptedRandom ToRandom() => new ScriptedRandom().Floats([.. _floats]).Ints([.. _ints]);
    }

    private sealed record Street(TestRuntime Rt, SpawnManager Spawner, Node Units, Node Obstacles);

    private static Template Unit(string name, bool recycled = true)
    {
        var t = new Template(name);
        // The pass replaces the 9s with its own x and z but keeps the template's height and half
        // turn.
        t.Root.LocalPosition = new Vector3(9f, TemplateHeight, 9f);
        t.Root.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        if (recycled) t.Root.AddComponent<AutoDestruct>();
        return t;
    }

    private static SpawnManager.UnitData Entry(Template? unit, int rate) => new() { unit = unit, spawnRate = rate };

    private static Street Lay(ScriptedRandom random, float totalSpawnDis, Action<SpawnManager>? tune = null, Node? runner = null)
    {
        GameManager.instance = null;
        var rt = new TestRuntime(random);
        SpawnManager spawner = null!;
        Node units = null!, obstacles = null!;
        rt.Build(r =>
        {
            if (runner is null)
            {
                var level = r.CreateNode("Level").AddComponent<GameManager>(g => g.player = r.CreateNode("Runner"));
                runner = level.player;
            }
            units = r.CreateNode("Units");
            obstacles = r.CreateNode("Obstacles");
            spawner = r.CreateNode("Spawner").AddComponent<SpawnManager>(s =>
            {
                s.foods = [Entry(Unit("Food"), 1)];
                // Each entry has weight 1, so a pick draw of 1.5 lands on Obs1, which covers 1 up
                // to 2.
                s.obstacles = Enumerable.Range(0, 5).Select(i => Entry(Unit($"Obs{i}"), 1)).ToArray();
                s.unitCont = units;
                s.obsCont = obstacles;
                s.xRandMax = 4f;
                s.xOffset = 1.5f;
                s.totalSpawnDis = totalSpawnDis;
                tune?.Invoke(s);
            });
        });
        rt.Step();
        return new Street(rt, spawner, units, obstacles);
    }

    private static string[] Names(Node container) => container.Children.Select(c => c.Name).ToArray();

    [Theory]
    [InlineData(new[] { 0.5f }, "A")]
    [InlineData(new[] { 0.999f }, "A")]
    [InlineData(new[] { 1.0f }, "C")]
    [InlineData(new[] { 3.99f }, "C")]
    [InlineData(new[] { 4.0f, 0.5f }, "A")]
    [InlineData(new[] { 4.0f, 4.0f, 2.0f }, "C")]
    public void NextUnit_WeightsOneZeroThree_PicksByDrawAndRedrawsTheTotal(float[] draws, string expected)
    {
        // The weights add up to 4: below 1 is A, from 1 up to 4 is C, and B has no width to be
        // hit. A draw of exactly 4 fits no entry and is made again. The two leading zeros are the
        // roll and x, and a limit of one step ends the pass after one item.
        var random = new ScriptedRandom().Floats([0f, 0f, .. draws]).Ints(2);
        var street = Lay(random, totalSpawnDis: Step, s => s.foods = [Entry(Unit("A"), 1), Entry(Unit("B"), 0), Entry(Unit("C"), 3)]);

        Assert.Equal([expected], Names(street.Units));
    }

    /// <summary>
    /// With no weight to draw from there is no unit to place, so the pass has to end; drawing again
    /// would never finish.
    /// </summary>
    [Fact]
    public void NextUnit_AllWeightsZero_PlacesNothingAndEndsThePass()
    {
        var street = Lay(new ScriptedRandom(), totalSpawnDis: 50f, s => s.foods = [Entry(Unit("A"), 0), Entry(Unit("B"), 0)]);

        Assert.Empty(street.Units.Children);
        Assert.Empty(street.Rt.Log.Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void SpawnObj_FirstSet_IsFood(float roll)
    {
        // Even a roll of 0 gives food here, as the obstacle chance starts at 0. The limit leaves
        // room for two items.
        var street = Lay(new ScriptedRandom().Floats(roll), totalSpawnDis: Step * 2);

        Assert.Equal(2, street.Units.ChildCount);
        Assert.Empty(street.Obstacles.Children);
    }

    [Theory]
    [InlineData(1, 0.24f, true)]
    [InlineData(1, 0.25f, false)]
    [InlineData(2, 0.49f, true)]
    [InlineData(2, 0.5f, false)]
    [InlineData(4, 0.99f, true)]
    [InlineData(4, 1.0f, false)]
    [InlineData(5, 1.0f, true)]
    public void SpawnObj_AfterFoodSets_ObstacleChanceGrowsByAQuarter(int foodSets, float roll, bool obstacle)
    {
        // The chance is 0.25 per food set laid, and the roll has to be strictly below it: after
        // two sets 0.49 gives an obstacle and 0.5 gives food.
        var random = new Draws().FoodSets(foodSets).Roll(roll).ToRandom();

        var street = Lay(random, totalSpawnDis: Step * (2 * foodSets + 1));

        Assert.Equal(obstacle, street.Obstacles.ChildCount > 0);
    }

    [Fact]
    public void SpawnObj_AfterObstacleSet_NextSetIsFood()
    {
        // A roll of 0 would pass any chance above zero, so the food that follows shows that an
        // obstacle set puts the chance back to 0. That item is the fourth in line, at 3 · 2.5 =
        // 7.5.
        var random = new Draws().FoodSets(1).Single(roll: 0.1f, sign: 1f).Roll(0f).ToRandom();

        var street = Lay(random, totalSpawnDis: Step * 4);

        Assert.Single(street.Obstacles.Children);
        Assert.Equal(3, street.Units.ChildCount);
        Assert.Equal(Step * 3, street.Units.GetChild(2).Position.Z);
    }

    [Theory]
    [InlineData(-3f, 3, new[] { -3f, -1.5f, 0f })]
    [InlineData(0f, 3, new[] { 0f, -1.5f, -3f })]
    [InlineData(2f, 2, new[] { 2f, 0.5f })]
    [InlineData(-0.5f, 2, new[] { -0.5f, 1f })]
    public void SpawnObj_FoodSet_StepsSidewaysTowardTheOtherSide(float x, int n, float[] expectedX)
    {
        // Items step 1.5 sideways, away from the side the first one stands on, with 0 counted as
        // the positive side. The direction is fixed by the first x: 0 goes to -1.5 and on to -3,
        // not back.
        var street = Lay(new Draws().Food(0f, n, x).ToRandom(), totalSpawnDis: Step * n);

        var expected = expectedX.Select((ex, i) => new Vector3(ex, TemplateHeight, Step * i)).ToArray();
        Assert.Equal(expected, street.Units.Children.Select(c => c.Position).ToArray());
        Assert.All(street.Units.Children, c => Assert.Equal(180f, c.EulerAngles.Y, 1e-3f));
    }

    [Theory]
    [InlineData(10f, 1f, new[] { 9f, 10.5f, 12f })]
    [InlineData(0.5f, 1f, new[] { 0.5f, 2f, 3.5f })]
    public void SpawnObj_Spacing_TakenOffBeforeEachItemOnceDistanceAllows(float start, float spacing, float[] expectedZ)
    {
        var street = Lay(new Draws().Food(0f, 3, 0f).ToRandom(), totalSpawnDis: 12.5f, s =>
        {
            s.spawnDis = start;
            s.spacing = spacing;
        });

        // After the item at 9 the distance is 11.5, and 1 comes off before the next: 10.5, then
        // 12. At a start of 0.5 the distance is less than the spacing, so the first item takes
        // nothing off.
        Assert.Equal(expectedZ, street.Units.Children.Take(3).Select(c => c.Position.Z).ToArray());
    }

    [Theory]
    [InlineData(0.3f, 2f)]
    [InlineData(-0.3f, -2f)]
    [InlineData(0f, 2f)]
    [InlineData(-1f, -2f)]
    public void SpawnObj_SingleObstacle_StandsTwoUnitsOffCentre(float signDraw, float expectedX)
    {
        // The draw decides the side, not the distance: 0.3 and 0 both give 2, while -0.3 and -1
        // give -2.
        var random = new Draws().FoodSets(1).Single(roll: 0.1f, sign: signDraw, pick: 1.5f).ToRandom();

        var street = Lay(random, totalSpawnDis: Step * 3);

        var obstacle = Assert.Single(street.Obstacles.Children);
        Assert.Equal("Obs1", obstacle.Name);
        Assert.Equal(new Vector3(expectedX, TemplateHeight, Step * 2), obstacle.Position);
        var auto = obstacle.GetComponent<AutoDestruct>()!;
        Assert.True(auto.isObs);
        Assert.Same(street.Spawner, auto.spawnManager);
        Assert.All(street.Units.Children, c => Assert.False(c.GetComponent<AutoDestruct>()!.isObs));
    }

    [Theory]
    [InlineData(2, "Obs2", "Obs3")]
    [InlineData(3, "Obs3", "Obs2")]
    [InlineData(4, "Obs4", "Obs2")]
    public void SpawnObj_MirroredObstacle_PairsPartnerOnTheOtherSide(int entry, string primary, string partner)
    {
        // The partner is entry 3 when 2 is drawn, and entry 2 when 3 or 4 is, so these pairs do
        // not hold the same unit twice.
        var random = new Draws().FoodSets(1).Mirror(roll: 0.1f, x: 3.2f, k: entry).ToRandom();

        var street = Lay(random, totalSpawnDis: Step * 3);

        Assert.Equal([primary, partner], Names(street.Obstacles));
        Assert.Equal(new Vector3(3.2f, TemplateHeight, Step * 2), street.Obstacles.GetChild(0).Position);
        Assert.Equal(new Vector3(-3.2f, TemplateHeight, Step * 2), street.Obstacles.GetChild(1).Position);
        Assert.All(street.Obstacles.Children, c => Assert.True(c.GetComponent<AutoDestruct>()!.isObs));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SpawnObj_NoSpacing_EndsAtFirstItemReachingTotal(int seed)
    {
        var street = Lay(new ScriptedRandom(seed), totalSpawnDis: 100f, s =>
        {
            s.minSpawnDur = 1f;
            s.maxSpawnDur = 4f;
        });

        var placed = street.Units.Children.Concat(street.Obstacles.Children).Select(c => c.Position.Z).ToArray();
        Assert.NotEmpty(placed);
        Assert.All(placed, z => Assert.True(z < 100f, $"placed at {z}"));
        Assert.True(street.Spawner.spawnDis >= 100f);
        Assert.Equal(placed.Max(), street.Spawner.Node.Position.Z);
        // One advance is at most 2.5 plus a gap of 4, so the last item cannot lie before 93.5.
        Assert.True(placed.Max() >= 100f - (Step + 4f));
    }

    /// <summary>
    /// A destructDis of 0 stands for 50. At exactly that distance the object stays; just past it,
    /// it is switched off and, not being marked as an obstacle, joins unitPool.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, false)]
    [InlineData(10f, 10.01f, true)]
    [InlineData(0f, 50f, false)]
    [InlineData(0f, 50.01f, true)]
    public void Retirement_BehindRunner_OnlyStrictlyBeyondDistance(float destructDis, float runnerZ, bool retired)
    {
        Node runner = null!;
        Node thing = null!;
        var street = Lay(new ScriptedRandom(), totalSpawnDis: 0f, s => s.foods = []);
        street.Rt.Build(r =>
        {
            runner = GameManager.instance!.player!;
            thing = r.CreateNode("Thing");
            thing.AddComponent<AutoDestruct>(a =>
            {
                a.destructDis = destructDis;
                a.spawnManager = street.Spawner;
            });
        });
        runner.Position = new Vector3(0f, 0f, runnerZ);

        street.Rt.Step(2);

        Assert.Equal(!retired, thing.ActiveSelf);
        Assert.Equal(retired ? [thing] : [], street.Spawner.unitPool);
    }

    [Fact]
    public void Retirement_RunnerWalksPast_PoolsHoldEveryObjectOldestFirst()
    {
        var street = Lay(new ScriptedRandom(7), totalSpawnDis: 80f, s =>
        {
            s.minSpawnDur = 1f;
            s.maxSpawnDur = 3f;
        });
        var runner = GameManager.instance!.player!;
        var food = street.Units.Children.ToArray();
        var obstacles = street.Obstacles.Children.ToArray();
        // Without an obstacle the obsPool check below would compare empty with empty.
        Assert.NotEmpty(obstacles);

        for (var z = 0f; z <= 200f; z += 1f)
        {
            runner.Position = new Vector3(0f, 0f, z);
            street.Rt.Step();
        }

        // The nearest items were laid first and are passed first, so each pool lists them in
        // laying order. Retired food is switched off but stays a child of its container.
        Assert.Equal(food, street.Spawner.unitPool);
        Assert.Equal(obstacles, street.Spawner.obsPool);
        Assert.All(food.Concat(obstacles), n => Assert.False(n.ActiveSelf));
        Assert.Equal(food, street.Units.Children);
    }
}
