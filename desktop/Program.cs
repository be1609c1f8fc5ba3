using System.CommandLine;
using System.Globalization;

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

        var root = new RootCommand("TrayRunner: carry the food down the street without dropping it.")
        {
            frames, screenshot, autoplay, seed, level, dataDir, size, fullscreen, mute, showcase,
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
            if (!DesktopApp.HasDisplay(Environment.GetEnvironmentVariable))
                return Fail("no display: DISPLAY and WAYLAND_DISPLAY are unset, so no window can open (try xvfb-run).");
            return new DesktopApp(options).Run();
        });
        return root.Parse(args).Invoke();
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"trayrunner: {message}");
        return 2;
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
