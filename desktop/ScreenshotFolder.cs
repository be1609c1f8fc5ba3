using System.Globalization;
using System.Text.RegularExpressions;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// Where F12's screenshots go, and the two limits that keep a held key from filling the disk: at most one
/// picture a second, and only the newest <see cref="Keep"/> of the game's own pictures kept in the folder
/// (older ones of its naming are removed; no other file there is ever touched).
/// </summary>
internal sealed partial class ScreenshotFolder
{
    /// <summary>How many of the game's screenshots the folder keeps.</summary>
    public const int Keep = 100;

    /// <summary>The shortest time between two screenshots, in seconds.</summary>
    public const double MinSeconds = 1.0;

    private readonly string _folder;
    private double _lastSeconds = double.NegativeInfinity;
    private bool _saidTooSoon;

    /// <param name="folder">The screenshots folder (made when the first picture is saved).</param>
    public ScreenshotFolder(string folder) => _folder = folder;

    /// <summary>The folder's path.</summary>
    public string Folder => _folder;

    /// <summary>
    /// The path for a screenshot asked for at <paramref name="seconds"/> (a steady clock) and local time
    /// <paramref name="now"/>, or null when the last one was less than <see cref="MinSeconds"/> ago.
    /// </summary>
    public string? NextPath(double seconds, DateTime now, ILog log)
    {
        if (seconds - _lastSeconds < MinSeconds)
        {
            if (!_saidTooSoon) log.Info($"Screenshots are taken at most once a second; the folder keeps the newest {Keep}.");
            _saidTooSoon = true;
            return null;
        }
        _lastSeconds = seconds;
        return Path.Combine(_folder, $"trayrunner-{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");
    }

    /// <summary>Removes the oldest of the game's screenshots beyond the newest <see cref="Keep"/>; returns how many went.</summary>
    public int Prune(ILog log)
    {
        string[] names;
        try
        {
            if (!Directory.Exists(_folder)) return 0;
            names = Directory.GetFiles(_folder, "trayrunner-*.png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        var ours = new List<string>(names.Length);
        foreach (var n in names)
            if (OwnName().IsMatch(Path.GetFileName(n))) ours.Add(n);
        if (ours.Count <= Keep) return 0;
        // The names carry the time they were taken, so their order is the pictures' order.
        ours.Sort(StringComparer.Ordinal);
        var removed = 0;
        for (var i = 0; i < ours.Count - Keep; i++)
        {
            try
            {
                if (new FileInfo(ours[i]).LinkTarget is not null) continue;
                File.Delete(ours[i]);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Could not remove the old screenshot {ours[i]}: {e.Message}");
            }
        }
        return removed;
    }

    [GeneratedRegex(@"^trayrunner-[0-9]{8}-[0-9]{6}-[0-9]{3}\.png$", RegexOptions.CultureInvariant)]
    private static partial Regex OwnName();
}
