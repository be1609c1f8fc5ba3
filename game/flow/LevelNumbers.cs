namespace TrayRunner.Game;

/// <summary>
/// Which level numbers exist: the one rule for a level typed on the command line and one read
/// back from the settings store, with room above the last so that "next level" never overflows.
/// </summary>
public static class LevelNumbers
{
    /// <summary>The highest level number; the level after it is itself.</summary>
    public const int Max = 999_999;

    /// <summary>True for 0 through <see cref="Max"/>.</summary>
    public static bool IsValid(int level) => level is >= 0 and <= Max;

    /// <summary>The level after <paramref name="level"/>, staying at <see cref="Max"/>.</summary>
    public static int Next(int level) => level >= Max ? Max : Math.Max(0, level) + 1;
}
