using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// What of the level is the same on every load: the materials, the painted textures, the baked
/// meshes and the templates the scene clones from. Made once per run and kept with the run's
/// resources (<see cref="LevelResources.Create"/>), so a reload authors only the scene's own nodes
/// and lays out its street from the level's seed, drawing exactly as a first load does. There is one
/// set per street look (<see cref="Of(Runtime, StreetLook)"/>): the day's holds everything, each other
/// look only its own street and shares the rest with the day's.
/// Nothing here may change while a level plays: clones share these meshes and materials, and a
/// flash, a glow or an emoji swap writes the instance's own material (or points it at another),
/// never one of these.
/// </summary>
public sealed class LevelAssets
{
    private Template? _street;
    private LevelTuning? _streetTuning;

    /// <summary>Builds every template and material of the level in the sunny day's look (the emoji faces and house fronts are painted here).</summary>
    public LevelAssets()
    {
        Palette = new Palette(StreetLook.Day);
        EndZone = EndZoneBuilder.Build(Palette);
        Emojis = EmojiMaterials.Build();
        RoadTiles = Level.RoadTiles.Build(Palette);
        Houses = BuildingTemplates.Build(Palette);
        Onlookers = OnlookerTemplates.Build(new Figures(Palette));
        Pickups = new Template[FoodKinds.All.Length];
        for (var i = 0; i < Pickups.Length; i++) Pickups[i] = PickupTemplates.Build(FoodKinds.All[i], Palette);
        Props = ObstacleTemplates.Build(Palette);
        MovingObstacles = MovingObstacleTemplates.Build(Palette);
        TrackSideObstacles = MovingObstacleTemplates.BuildTrackSide(Palette);
        Multiplier = GateTemplates.Build(MultType.Multiply, Palette);
        Divider = GateTemplates.Build(MultType.Divide, Palette);
    }

    /// <summary>
    /// The street of <paramref name="look"/> (its road, houses, end zone and still street) in that
    /// look's colours; what looks the same in every street (food, people, props, gates, emoji faces)
    /// is <paramref name="day"/>'s, so each further look costs only its street.
    /// </summary>
    private LevelAssets(StreetLook look, LevelAssets day)
    {
        Palette = new Palette(look);
        EndZone = EndZoneBuilder.Build(Palette);
        RoadTiles = Level.RoadTiles.Build(Palette);
        Houses = BuildingTemplates.Build(Palette);
        Emojis = day.Emojis;
        Onlookers = day.Onlookers;
        Pickups = day.Pickups;
        Props = day.Props;
        MovingObstacles = day.MovingObstacles;
        TrackSideObstacles = day.TrackSideObstacles;
        Multiplier = day.Multiplier;
        Divider = day.Divider;
    }

    /// <summary>The assets kept with <paramref name="rt"/>'s resources, made there on first use: the sunny day's.</summary>
    public static LevelAssets Of(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return rt.Resources.Kept(static () => new LevelAssets());
    }

    /// <summary>
    /// The assets of <paramref name="look"/> kept with <paramref name="rt"/>'s resources, made on the
    /// first load of a level in that look and reused by every later one.
    /// </summary>
    public static LevelAssets Of(Runtime rt, StreetLook look)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var day = Of(rt);
        if (look == StreetLook.Day) return day;
        return rt.Resources.Kept(static () => new LookedAssets()).For(look, day);
    }

    // The assets of the other looks, one set per look, made when first needed.
    private sealed class LookedAssets
    {
        private readonly LevelAssets?[] _byLook = new LevelAssets?[StreetLooks.Count];

        public LevelAssets For(StreetLook look, LevelAssets day) => _byLook[(int)look] ??= new LevelAssets(look, day);
    }

    /// <summary>The level's materials; the runner, its parts cloned from templates made once per run, draws with them too.</summary>
    public Palette Palette { get; }

    /// <summary>The end zone the road's row places after its last tile.</summary>
    public Template EndZone { get; }

    /// <summary>The crowd's emoji faces, happy ones first (<see cref="EmojiMaterials.HappyCount"/>).</summary>
    public Material[] Emojis { get; }

    /// <summary>The road's tiles, in the order the row repeats them.</summary>
    public Template[] RoadTiles { get; }

    /// <summary>The houses, in the order the mirrored row repeats them.</summary>
    public Template[] Houses { get; }

    /// <summary>The onlookers' looks, in the order the formations cycle through them.</summary>
    public Template[] Onlookers { get; }

    /// <summary>One pickup per food kind, in the order of <see cref="FoodKinds.All"/>.</summary>
    public Template[] Pickups { get; }

    /// <summary>The street props, in the order of the spawn table (<see cref="ObstacleTemplates.Table"/>).</summary>
    public Template[] Props { get; }

    /// <summary>The passer-by, then the monkey, as the street's spawner places them (they retire into its pool).</summary>
    public Template[] MovingObstacles { get; }

    /// <summary>The passer-by, then the monkey, as the onlookers' spawner places them between its groups (never retired).</summary>
    public Template[] TrackSideObstacles { get; }

    /// <summary>The multiplying gate.</summary>
    public Template Multiplier { get; }

    /// <summary>The dividing gate.</summary>
    public Template Divider { get; }

    /// <summary>
    /// The still street (ground, skyline, lamps and trees, the solid street top) for
    /// <paramref name="tuning"/>'s length; made again only when asked for another length.
    /// </summary>
    public Template Street(LevelTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        // Only the street's length shapes it: levels that differ in other ways share one template.
        if (_street is null || _streetTuning is null || _streetTuning.StreetStart != tuning.StreetStart || _streetTuning.StreetEnd != tuning.StreetEnd)
        {
            _street = StreetBuilder.Build(Palette, tuning);
            _streetTuning = tuning;
        }
        return _street;
    }
}
