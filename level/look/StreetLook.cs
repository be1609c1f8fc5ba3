namespace TrayRunner.Level;

/// <summary>
/// How the street looks: its palette, the time of day (sky and sun) and a few of its props. The
/// look moves on every few levels, so a player sees that they have got somewhere.
/// </summary>
public enum StreetLook
{
    /// <summary>A sunny day in a pastel town.</summary>
    Day = 0,

    /// <summary>Golden hour: a low sun, warm fronts, the lamps coming on.</summary>
    Evening = 1,

    /// <summary>An overcast autumn morning: brick and slate, orange trees on both pavements.</summary>
    Autumn = 2,

    /// <summary>Night: lit windows and lamps under a dark blue sky.</summary>
    Night = 3,
}

/// <summary>Which look a level has, and what of the street's furniture each look changes.</summary>
public static class StreetLooks
{
    /// <summary>Levels in a row that share a look.</summary>
    public const int LevelsPerLook = 3;

    /// <summary>The number of looks; after the last the first comes round again.</summary>
    public const int Count = 4;

    /// <summary>The look of level <paramref name="levelNo"/> (1-based; 0 or less reads as level 1).</summary>
    public static StreetLook For(int levelNo) => (StreetLook)((Math.Max(levelNo, 1) - 1) / LevelsPerLook % Count);

    /// <summary>Trees stand on both pavements (otherwise only on the left one).</summary>
    public static bool TreesOnBothSides(StreetLook look) => look == StreetLook.Autumn;

    /// <summary>How brightly the lamps glow (the "_Emission" of their light); 0 by day.</summary>
    public static float LampGlow(StreetLook look) => look switch
    {
        StreetLook.Evening => 0.6f,
        StreetLook.Night => 1f,
        _ => 0f,
    };

    /// <summary>Where the sun (or the moon) stands, as Euler angles in degrees: pitch down, then yaw.</summary>
    public static Vector3 SunEuler(StreetLook look) => look switch
    {
        // Low and from the left, so that shadows fall long across the road.
        StreetLook.Evening => new Vector3(24f, 55f, 0f),
        StreetLook.Autumn => new Vector3(62f, -20f, 0f),
        StreetLook.Night => new Vector3(50f, 25f, 0f),
        // From high behind the camera's right shoulder, so shadows fall ahead and to the left.
        _ => new Vector3(55f, -35f, 0f),
    };
}
