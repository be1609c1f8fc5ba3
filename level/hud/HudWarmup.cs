namespace TrayRunner.Level;

/// <summary>
/// What the HUD makes on first use, made while a level loads instead: the number strings of the
/// pop-ups, the meter and the result's count ("+6", "−4", "×3", "17"), each made the first time that
/// number was shown; and the result panel's star curve, a static table made when the count first
/// runs up. Left to play, a process's first gate, first spill and first pickups of a new
/// size each made theirs in the frame they showed.
/// </summary>
internal static class HudWarmup
{
    // Far above the tray's slots (three stacks of eight): every count and change a level can show.
    private const int MostShown = 99;

    // Every gate factor the table keeps (the street lays out far fewer).
    private const int MostFactor = 31;

    private static bool _warmed;

    /// <summary>Makes the strings once per process; later loads find them made.</summary>
    public static void AtLoad()
    {
        if (_warmed) return;
        _warmed = true;
        for (var n = 0; n <= MostShown; n++)
        {
            GC.KeepAlive(NumberText.Of(n));
            GC.KeepAlive(NumberText.Change(n));
            GC.KeepAlive(NumberText.Change(-n));
        }
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ResultCountUp).TypeHandle);
        for (var f = 0; f <= MostFactor; f++)
        {
            GC.KeepAlive(NumberText.Factor(multiply: true, f));
            GC.KeepAlive(NumberText.Factor(multiply: false, f));
        }
    }
}
