namespace TrayRunner.Level;

/// <summary>
/// The street's cross-section, in world units from the centre line (+x to the runner's right): the
/// road, the kerbs, the broad pavements and where the house fronts begin. The tiles, the houses, the
/// onlookers and the lamps all read their places from here, so they stay in step.
/// </summary>
public static class StreetLayout
{
    /// <summary>Centre of the road's last tile, in street units along z: the end zone starts one tile beyond.</summary>
    public const float RoadEndZ = 260f;

    public const float RoadHalfWidth = 4.6f;
    public const float KerbWidth = 0.2f;
    public const float PavementWidth = 5.2f;
    public const float LaneX = 1.55f;

    /// <summary>Length of one road tile along the street.</summary>
    public const float TileLength = 10f;

    /// <summary>Inner edge of the pavement.</summary>
    public const float PavementInner = RoadHalfWidth + KerbWidth;

    /// <summary>Outer edge of the pavement, where the house fronts begin (after a thin verge).</summary>
    public const float PavementOuter = PavementInner + PavementWidth;

    public const float HouseFront = PavementOuter + 0.4f;
    public const float HouseDepth = 7f;

    /// <summary>Where the street lamps stand, just inside the kerb.</summary>
    public const float LampX = PavementInner + 0.45f;

    /// <summary>The first row of onlookers, clear of the lamps on the right-hand pavement.</summary>
    public const float OnlookerX = PavementInner + 1.0f;
}
