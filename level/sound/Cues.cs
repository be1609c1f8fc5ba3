namespace TrayRunner.Level;

/// <summary>
/// The level's sound cue ids, fired through <see cref="Runtime.Cues"/>. The desktop keeps one
/// synthesised sound per id; a new event is a new constant here, a name below and a sound there.
/// </summary>
public static class Cues
{
    public const int Pickup = 0;
    public const int Footstep = 1;
    public const int Win = 2;
    public const int Lose = 3;
    public const int Click = 4;
    public const int MultiplierGate = 5;
    public const int DividerGate = 6;
    public const int Spill = 7;
    public const int Bump = 8;
    public const int MonkeyLeap = 9;
    public const int Cheer = 10;
    public const int Boo = 11;
    public const int PanelPop = 12;

    /// <summary>How many ids there are (ids run 0..Count-1).</summary>
    public const int Count = 13;

    private static readonly string[] Names =
    [
        "pickup", "footstep", "win", "lose", "click", "multiplier", "divider", "spill", "bump", "monkey", "cheer", "boo", "pop",
    ];

    /// <summary>A short lower-case name for logs and test messages; "cue N" for an unknown id.</summary>
    public static string Name(int cue) => cue >= 0 && cue < Names.Length ? Names[cue] : $"cue {cue}";
}
