using System.CommandLine;
using System.Globalization;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames (runs as fast as it can)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to PATH (PNG)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let a bot steer." };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random draws.", DefaultValueFactory = _ => 1 };
        var level = new Option<int?>("--level") { Description = "Start at level N (saved as progress)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for progress and screenshots (else TRAYRUNNER_DATA, else the user's data folder)." };
        var size = new Option<string?>("--size") { Description = "Window size as WxH, e.g. 540x960." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen." };
        var mute = new Option<bool>("--mute") { Description = "No sound." };
        var showcase = new Option<bool>("--showcase") { Description = "Show the engine showcase scene instead of the game." };
        var record = new Option<string?>("--record") { Description = "Write this run's seed, level and every frame's input and frame time to FILE; print the end state's hash.", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play the recording in FILE back (its own seed, level, input and frame times), quit at its end and print the state hash.", HelpName = "FILE" };

        var root = new RootCommand("TrayRunner: carry the food down the street without dropping it.")
        {
            frames, screenshot, autoplay, seed, level, dataDir, size, fullscreen, mute, showcase, record, replay,
        };
        root.SetAction(result =>
        {
            var options = new DesktopOptions
            {
                Frames = result.GetValue(frames),
                ScreenshotPath = result.GetValue(screenshot),
                Autoplay = result.GetValue(autoplay),
                Seed = result.GetValue(seed),
                Level = result.GetValue(level),
                DataDir = result.GetValue(dataDir),
                Fullscreen = result.GetValue(fullscreen),
                Mute = result.GetValue(mute),
                Showcase = result.GetValue(showcase),
                RecordPath = result.GetValue(record),
                ReplayPath = result.GetValue(replay),
            };
            if (options.Frames is < 1)
                return Fail("--frames needs a positive number of frames.");
            if (options.Level is < 0)
                return Fail("--level needs a level number of 0 or more.");
            if (result.GetValue(size) is { } sizeText)
            {
                if (!TryParseSize(sizeText, out var w, out var h))
                    return Fail($"--size wants WIDTHxHEIGHT in pixels, like 540x960; got '{sizeText}'.");
                options = options with { Width = w, Height = h };
            }
            if (options is { RecordPath: not null, ReplayPath: not null })
                return Fail("--record and --replay cannot be used together: a replay plays a recording back, it does not make one.");
            if (options.RecordPath is { } recordPath && CheckRecordPath(recordPath) is { } recordProblem)
                return Fail($"--record: {recordProblem}");
            InputRecording? replayed = null;
            if (options.ReplayPath is { } replayPath)
            {
                if (TryLoadRecording(replayPath, out replayed) is { } replayProblem) return Fail($"--replay: {replayProblem}");
            }
            if (!DesktopApp.HasDisplay(Environment.GetEnvironmentVariable))
                return Fail("no display: DISPLAY and WAYLAND_DISPLAY are unset, so no window can open (try xvfb-run).");
            return new DesktopApp(options, replayed).Run();
        });
        return root.Parse(args).Invoke();
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"trayrunner: {message}");
        return 2;
    }

    /// <summary>Why a recording cannot be written to <paramref name="path"/>, or null when it can be tried.</summary>
    internal static string? CheckRecordPath(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable file name ({e.Message}).";
        }
        if (Directory.Exists(full)) return $"'{path}' is a folder; give a file name for the recording.";
        var folder = Path.GetDirectoryName(full);
        return string.IsNullOrEmpty(folder) || Directory.Exists(folder) ? null : $"the folder '{folder}' does not exist.";
    }

    /// <summary>Reads the recording at <paramref name="path"/>; returns why it cannot be replayed, or null.</summary>
    internal static string? TryLoadRecording(string path, out InputRecording? recording)
    {
        recording = null;
        if (Directory.Exists(path)) return $"'{path}' is a folder, not a recording.";
        try
        {
            recording = InputRecording.Load(path);
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return $"there is no recording at '{path}'.";
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot read '{path}': {e.Message}";
        }
    }

    /// <summary>Reads "WxH" (either x or ×), each side 64..16384 pixels.</summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x', '×');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
