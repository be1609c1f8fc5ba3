namespace TrayRunner.Level;

/// <summary>
/// What the HUD makes on first use, made while a level loads instead: the number strings of the
/// pop-ups, the meter and the result's count ("+6", "−4", "×3", "17"; see <see cref="NumberText"/>),
/// and the result panel's star curve, a static table made when the count first runs up. Left to
/// play, a process's first gate, first spill and first pickups of a new size each made theirs in the
/// frame they showed.
/// </summary>
internal static class HudWarmup
{
    /// <summary>Makes them on a process's first load; later loads find them made.</summary>
    public static void AtLoad()
    {
        NumberText.Prepare();
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ResultCountUp).TypeHandle);
    }
}
