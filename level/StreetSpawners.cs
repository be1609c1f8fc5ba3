using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The three track-side spawners that build the street ahead of the runner as it goes: the road
/// (which places the end zone after its last tile), the houses on both sides, and the onlookers with
/// obstacles between their groups.
/// </summary>
public static class StreetSpawners
{
    /// <summary>Where the first road tile is centred.</summary>
    public const float RoadStartZ = -40f;

    /// <summary>Centre of the road's last tile: the row stops once it has reached this.</summary>
    public const float RoadEndZ = StreetLayout.RoadEndZ;

    /// <summary>How far ahead of the runner the road and the houses are kept built (past the camera's far plane).</summary>
    public const float KeepAhead = 160f;

    public const float HouseGap = 0.8f;
    public const float HousesEndZ = 296f;

    public const int OnlookersPerGroup = 6;
    public const float OnlookerGroupSpacing = 18f;
    public const float OnlookersStartZ = 30f;
    public const float OnlookersEndZ = 250f;

    /// <summary>
    /// Authors the three spawners into <paramref name="rt"/>, each with its own list of the run's
    /// templates. <paramref name="longer"/> (world units) is how much further than the default street
    /// the food and props run: the road, and with it the end zone, the houses and the onlookers end
    /// as much later, so a longer street is met by the runner rather than lying past the finish.
    /// </summary>
    public static void Build(Runtime rt, LevelAssets assets, float longer = 0f)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var road = rt.CreateNode("Road");
        road.AddComponent<SpawnController>(s =>
        {
            s.spawnItem = [.. assets.RoadTiles];
            s.spacing = 0f;
            s.initialOffset = new Vector3(0f, 0f, RoadStartZ);
            s.maxCount = 1;
            s.maxSpawnDis = RoadEndZ + longer;
            s.maxNextSpawnDis = KeepAhead;
            s.isPlatform = true;
        });

        var houses = rt.CreateNode("Houses");
        houses.AddComponent<SpawnController>(s =>
        {
            s.spawnItem = [.. assets.Houses];
            s.spacing = HouseGap;
            s.isRandHeight = true;
            s.minHeight = BuildingTemplates.MinHeight;
            s.maxHeight = BuildingTemplates.MaxHeight;
            s.initialOffset = new Vector3(StreetLayout.HouseFront + StreetLayout.HouseDepth / 2, 0f, RoadStartZ);
            s.isMirror = true;
            s.maxSpawnDis = HousesEndZ + longer;
            s.maxNextSpawnDis = KeepAhead;
        });

        var onlookers = rt.CreateNode("Onlookers");
        onlookers.AddComponent<SpawnController>(s =>
        {
            s.spawnItem = [.. assets.Onlookers];
            s.spacing = OnlookerGroupSpacing;
            s.initialOffset = new Vector3(StreetLayout.OnlookerX, 0f, OnlookersStartZ);
            s.isEnemy = true;
            s.maxCount = OnlookersPerGroup;
            s.maxSpawnDis = OnlookersEndZ + longer;
        });
    }
}
