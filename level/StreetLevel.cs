using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The level scene: the street and its track-side spawners, the end zone, the runner with its tray,
/// the level controller, the spawner that lays out food and props, the light and the camera rig.
/// Every level is a fresh load of it, cloned from the run's <see cref="LevelAssets"/>.
/// </summary>
public static class StreetLevel
{
    public static SceneDefinition Scene { get; } = new("Street", rt => Build(rt, TuningOf(rt)));

    /// <summary>
    /// The tuning of the level about to be played in <paramref name="rt"/>: from the level number
    /// the HUD shows and the seed the level's street is drawn from (the level number itself when the
    /// runtime's random source is not a per-level one).
    /// </summary>
    public static LevelTuning TuningOf(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var index = UIManager.LoadLevelNo(rt.Settings);
        var seed = rt.Random is LevelRandom levels ? LevelRandom.SeedFor(levels.RunSeed, index) : index;
        return LevelTuning.For(index + 1, seed);
    }

    /// <summary>Authors the level into <paramref name="rt"/> with <paramref name="tuning"/>.</summary>
    public static void Build(Runtime rt, LevelTuning tuning)
    {
        // The look follows the level number, read (once per run) before anything is built from it.
        var look = StreetLooks.For(UIManager.LoadLevelNo(rt.Settings) + 1);
        var assets = LevelAssets.Of(rt, look);
        // Each look's street, houses and crowd are templates of their own, and a look comes back after
        // the other three: their kept clones outlast that gap (and a retry or two), so the level that
        // brings a look back takes its crowd and street from them instead of cloning all of it anew.
        rt.KeptCloneLifetime = StreetLooks.LevelsPerLook * StreetLooks.Count;
        var palette = assets.Palette;

        // The level controller comes first: everything created after it finds its instance.
        var manager = rt.CreateNode("Game Manager");
        var gm = manager.AddComponent<GameManager>(g =>
        {
            g.passPercent = tuning.PassPercent;
            g.playerLayer = LayerMask.Of(LevelLayers.Player);
            g.foodLayer = LayerMask.Of(LevelLayers.Food);
            g.peopleLayer = LayerMask.Of(LevelLayers.People);
            g.popSpeed = 3f;
            g.popCurve = Curve.Pop();
            g.camCurve = Curve.EaseInOut();
            g.foodRotSpeed = 120f;
            g.shakeAmp = 4f;
            g.crashWeightage = 3;
            g.expForce = 200f;
            g.expRadius = 4f;
            g.expOffset = new Vector3(0, 0.6f, 0.3f);
            g.endStage = assets.EndZone;
            g.emojis = [.. assets.Emojis];
        });

        // Before anything draws a random number: the level's draws restart from its number, so a
        // retry lays out the same street.
        LevelRandom.BeginLevel(rt);
        HudBuilder.Build(rt);
        HudWarmup.AtLoad();
        FirstUseWarmup.AtLoad();

        LevelLayers.ApplyMatrix(rt.Physics);
        // The level's ears: watches the game's state and fires sound cues the desktop plays.
        SoundWatcher.Build(rt);
        SceneLook.Build(rt, palette);
        rt.Instantiate(assets.Street(tuning));
        StreetSpawners.Build(rt, assets, tuning.SpawnEnd - LevelTuning.Default.SpawnEnd);

        var runner = RunnerBuilder.Build(rt, palette, tuning);
        gm.player = runner.Root;
        gm.camTarget = runner.CameraTarget;

        var food = rt.CreateNode("Food");
        var props = rt.CreateNode("Props");
        var spawner = rt.CreateNode("Spawner");
        spawner.AddComponent<SpawnManager>(s =>
        {
            // The tables are the scene's own; the templates in them are the run's.
            s.foods = new SpawnManager.UnitData[assets.Pickups.Length];
            for (var i = 0; i < s.foods.Length; i++) s.foods[i] = new SpawnManager.UnitData { unit = assets.Pickups[i], spawnRate = 1 };
            // A level without monkeys leaves them out of the table: the mirrored sets draw by place, not weight.
            s.obstacles = tuning.MonkeyRate > 0
                ?
                [
                    .. ObstacleTemplates.Table(assets.Props),
                    new SpawnManager.UnitData { unit = assets.MovingObstacles[0], spawnRate = tuning.PasserbyRate },
                    new SpawnManager.UnitData { unit = assets.MovingObstacles[1], spawnRate = tuning.MonkeyRate },
                ]
                :
                [
                    .. ObstacleTemplates.Table(assets.Props),
                    new SpawnManager.UnitData { unit = assets.MovingObstacles[0], spawnRate = tuning.PasserbyRate },
                ];
            s.unitCont = food;
            s.obsCont = props;
            s.xRandMax = 3.2f;
            s.minSpawnDur = tuning.MinSetGap;
            s.maxSpawnDur = tuning.MaxSetGap;
            s.spacing = 0.4f;
            s.spawnDis = tuning.SpawnStart;
            s.totalSpawnDis = tuning.SpawnEnd;
            s.xOffset = 1.6f;
        });

        // After the spawner and before the gates: the crossings are planned round the props, and the
        // gates then round the crossings.
        var trackSide = rt.FindNode("Onlookers");
        rt.CreateNode("Crossing planner").AddComponent<CrossingPlanner>(c =>
        {
            c.spawner = spawner.GetComponent<SpawnManager>();
            c.trackSide = trackSide;
        });

        // After the spawner: its first frame must find the street already laid out.
        rt.CreateNode("Gate placer").AddComponent<GatePlacer>(g =>
        {
            g.spawner = spawner.GetComponent<SpawnManager>();
            g.trackSide = trackSide;
            g.multiplier = assets.Multiplier;
            g.divider = assets.Divider;
            g.gateCont = rt.CreateNode("Gates");
            g.firstRowZ = tuning.SpawnStart + 14f;
            g.lastRowZ = tuning.SpawnEnd - tuning.LastRowGap;
            g.rows = tuning.GateRows;
            if (tuning.LastRow is { } last) (g.fixedLastRow, g.lastLeft, g.lastRight) = (true, last.Left, last.Right);
        });

        var camera = CameraRig.Build(rt, runner.CameraTarget, palette);
        // After the camera rig: its shake and the fading of what hides the runner follow the rig's move.
        FeedbackDirector.Build(rt, camera);
    }
}
