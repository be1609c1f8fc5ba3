using System.Globalization;

namespace TrayRunner.Desktop;

/// <summary>
/// The moment the first frame was shown, as Unix time in microseconds, for the start-up measurement
/// (bench/startup.sh takes its own clock before starting the process and subtracts).
/// </summary>
internal static class StartupStamp
{
    /// <summary>The prefix of the printed line; the number follows it.</summary>
    public const string Prefix = "first frame shown at unix-us ";

    /// <summary>Writes one line: <see cref="Prefix"/> and the wall-clock time now, in microseconds since 1970.</summary>
    public static void Print(TextWriter to)
    {
        var us = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
        to.WriteLine(Prefix + us.ToString(CultureInfo.InvariantCulture));
        to.Flush();
    }
}
