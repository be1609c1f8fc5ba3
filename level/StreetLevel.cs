using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The level scene: the street and its track-side spawners, the end zone, the runner with its tray,
/// the level controller, the spawner that lays out food and props, the light and the camera rig.
/// Every level is a fresh load of it, cloned from the run's <see cref="LevelAssets"/>.
/// </summary>
public static class StreetLevel
{
    public static SceneDefinition Scene { get; } = new("Street", rt => Build(rt, LevelTuning.Default));

    /// <summary>Authors the level into <paramref name="rt"/> with <paramref name="tuning"/>.</summary>
    public static void Build(Runtime rt, LevelTuning tuning)
    {
        var assets = LevelAssets.Of(rt);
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

        // Before anything draws a random number: the HUD knows the level, which seeds the street.
        HudBuilder.Build(rt);

        LevelLayers.ApplyMatrix(rt.Physics);
        // The level's ears: watches the game's state and fires sound cues the desktop plays.
        SoundWatcher.Build(rt);
        SceneLook.Build(rt);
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
            s.obstacles =
            [
                .. ObstacleTemplates.Table(assets.Props),
                new SpawnManager.UnitData { unit = assets.MovingObstacles[0], spawnRate = 20 },
                new SpawnManager.UnitData { unit = assets.MovingObstacles[1], spawnRate = 20 },
            ];
            s.unitCont = food;
            s.obsCont = props;
            s.xRandMax = 3.2f;
            s.minSpawnDur = 6f;
            s.maxSpawnDur = 10f;
            s.spacing = 0.4f;
            s.spawnDis = tuning.SpawnStart;
            s.totalSpawnDis = tuning.SpawnEnd;
            s.xOffset = 1.6f;
        });

        // After the spawner: its first frame must find the street already laid out.
        rt.CreateNode("Gate placer").AddComponent<GatePlacer>(g =>
        {
            g.spawner = spawner.GetComponent<SpawnManager>();
            g.multiplier = assets.Multiplier;
            g.divider = assets.Divider;
            g.gateCont = rt.CreateNode("Gates");
            g.firstRowZ = tuning.SpawnStart + 14f;
            g.lastRowZ = tuning.SpawnEnd - 5f;
        });

        CameraRig.Build(rt, runner.CameraTarget);
    }
}
