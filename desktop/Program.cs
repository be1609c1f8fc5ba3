/*
 * Turns the command line into a DesktopOptions, runs DesktopApp with it and returns the process
 * exit code. Parsers and validators check the options while the line is parsed; any complaint ends
 * the run there, and only a clean parse invokes the action that starts the log, loads a replay,
 * probes the display and opens the game. The checking helpers share one convention: they return
 * the problem as text, or null when there is none, and their caller decides on the prefix and how
 * to report it. Settings only move forward, each step replacing the options record with a changed
 * copy.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Desktop;

internal static class Program
{
    /// <summary>Sides beyond this many pixels are refused: no screen is that large, and the frame would not fit in memory.</summary>
    public const int MaxSide = 8192;
    /// <summary>
    /// Inclusive at both uses: the smallest side TryParseSize accepts, and the floor under a side
    /// that FitToScreen shrinks.
    /// </summary>
    public const int MinSide = 64;

    private static int Main(string[] args)
    {
        // Nullable, so that leaving the option out reads as null, which stays distinct from any
        // number a player can give.
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after N frames (runs as fast as it can).",
            HelpName = "N",
            CustomParser = r => ParseWhole(r, "a whole number of frames, 1 or more", n => n >= 1),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to PATH (PNG).", HelpName = "PATH" };
        // CheckScreenshotPath already names the option in its messages, so no prefix is passed
        // here, unlike --record below. The check runs during parsing, before any window exists.
        screenshot.Validators.Add(r => Refuse(r, CheckScreenshotPath(r.GetValueOrDefault<string?>())));
        var autoplay = new Option<bool>("--autoplay") { Description = "Let a bot steer." };
        // Every int is a valid seed, negative ones included. The fallback 1 in the parser only
        // satisfies the non-nullable type: ParseWhole returns null after adding an error, and that
        // error stops the run. A missing option gets its 1 from the default factory.
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of the game's random draws.",
            HelpName = "N",
            DefaultValueFactory = _ => 1,
            CustomParser = r => ParseWhole(r, $"a whole number from {int.MinValue} to {int.MaxValue}", _ => true) ?? 1,
        };
        var level = new Option<int?>("--level")
        {
            Description = $"Start at level N, 0 to {LevelNumbers.Max} (saved as progress).",
            HelpName = "N",
            CustomParser = r => ParseWhole(r, $"a level number from 0 to {LevelNumbers.Max}", LevelNumbers.IsValid),
        };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for progress and screenshots (else TRAYRUNNER_DATA, else the user's data folder).", HelpName = "PATH" };
        // A blank path is refused instead of being taken as "not given", so an unset shell
        // variable cannot quietly send progress to the usual folder.
        dataDir.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>()))
                r.AddError("--data-dir wants a folder path; it was given an empty one (leave the option out for the usual folder).");
        });
        // The parser checks the format and the fixed limits only. The screen's size is not known
        // yet, so FitToScreen deals with that once the display has been probed.
        var size = new Option<WindowSize?>("--size")
        {
            Description = $"Window size as WxH, e.g. 540x960 (each side {MinSide} to {MaxSide}, and no larger than the screen).",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen." };
        var mute = new Option<bool>("--mute") { Description = "No sound." };
        var showcase = new Option<bool>("--showcase") { Description = "Show the engine showcase scene instead of the game." };
        var record = new Option<string?>("--record") { Description = "Write this run's seed, level and every frame's input and frame time to FILE; print the end state's hash.", HelpName = "FILE" };
        // A missing value becomes an empty string, which CheckRecordTarget answers with its
        // request for a file name.
        record.Validators.Add(r => Refuse(r, CheckRecordTarget(r.GetValueOrDefault<string?>() ?? ""), "--record: "));
        var replay = new Option<string?>("--replay") { Description = "Play the recording in FILE back (its own seed, level, input and frame times), quit at its end and print the state hash.", HelpName = "FILE" };

        var openMenu = new Option<bool>("--open-menu") { Description = "Open the pause menu on the last frame (with --frames and --screenshot, a picture of it)." };
        var msaa = new Option<MsaaMode>("--msaa")
        {
            Description = "Edge smoothing: on, off, or auto (on, except on a software renderer).",
            HelpName = "on|off|auto",
            DefaultValueFactory = _ => MsaaMode.Auto,
            CustomParser = ParseMsaa,
        };
        var reloadSoak = new Option<int?>("--reload-soak")
        {
            Description = $"Reload the level N times ({ReloadSoak.FirstReported} or more), a few frames each, and print the memory at the {ReloadSoak.FirstReported}th and the last reload.",
            HelpName = "N",
            Hidden = true,
            CustomParser = r => ParseWhole(r, $"a whole number of reloads, {ReloadSoak.FirstReported} or more", n => n >= ReloadSoak.FirstReported),
        };
        var overlay = new Option<bool>("--overlay") { Description = "Start with the frame overlay (F3) shown." };
        var startupStamp = new Option<bool>("--startup-stamp")
        {
            Description = "Print the wall-clock time at which the first frame was shown (for bench/startup.sh).",
            Hidden = true,
        };
        var writeIcons = new Option<string?>("--write-icons")
        {
            Description = "Draw the game's icon at every menu size into the folder DIR and quit (packaging/linux keeps them).",
            HelpName = "DIR",
            Hidden = true,
        };
        var root = new RootCommand("TrayRunner: carry the food down the street without dropping it.")
        {
            frames, screenshot, autoplay, seed, level, dataDir, size, fullscreen, mute, showcase, record, replay, openMenu, overlay, msaa, reloadSoak, startupStamp, writeIcons,
        };
        // Rules between options belong on the root, where all results can be looked up. The
        // options tested here have no default factory, so a result stands for an option the player
        // gave. Giving --size with --replay is not refused here, because it is allowed when it
        // equals the recorded size, and that needs the file loaded first: see ReplaySizeProblem.
        root.Validators.Add(r =>
        {
            if (r.GetResult(record) is not null && r.GetResult(replay) is not null)
                r.AddError("--record and --replay cannot be used together: a replay plays a recording back, it does not make one.");
            if (r.GetResult(replay) is not null && r.GetResult(fullscreen) is not null)
                r.AddError("--replay plays a run at the window size it was recorded at: it cannot be combined with --fullscreen.");
            if (r.GetResult(reloadSoak) is not null && (r.GetResult(record) is not null || r.GetResult(replay) is not null || r.GetResult(frames) is not null))
                r.AddError("--reload-soak runs on its own: it cannot be combined with --frames, --record or --replay (it decides its own frames and restarts the level).");
        });
        root.SetAction(result =>
        {
            // Handled first and on its own: drawing icons starts no log and probes no display, and
            // the other options are ignored.
            if (result.GetValue(writeIcons) is { } iconFolder) return WriteIcons(iconFolder);
            // Started before anything below can complain, because it redirects Console.Error and
            // later warnings then reach the log. It stays open until the action returns, after the
            // game has run; a null log is fine for using.
            using var runLog = StartRunLog();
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
                OpenMenu = result.GetValue(openMenu),
                ShowOverlay = result.GetValue(overlay),
                ReloadSoak = result.GetValue(reloadSoak),
                Msaa = result.GetValue(msaa),
                StartupStamp = result.GetValue(startupStamp),
            };
            // Without --size the width and height keep the defaults of DesktopOptions.
            if (result.GetValue(size) is { } wanted) options = options with { Width = wanted.Width, Height = wanted.Height };
            InputRecording? replayed = null;
            if (options.ReplayPath is { } replayPath)
            {
                // A null problem means the recording was loaded, which is what makes the
                // null-forgiving uses below valid.
                if (TryLoadRecording(replayPath, out replayed) is { } replayProblem) return Fail($"--replay: {replayProblem}");
                if (ReplaySizeProblem(replayed!, result.GetValue(size)) is { } sizeProblem) return Fail($"--replay: {sizeProblem}");
                // The recorded size replaces whatever was set before. A --size that reaches this
                // point is equal to it, since ReplaySizeProblem has refused the others.
                options = options with { Width = replayed!.Width, Height = replayed.Height };
            }
            var display = DisplayProbe.Probe(Environment.GetEnvironmentVariable);
            if (!display.Usable)
            {
                Console.Error.WriteLine($"trayrunner: {display.Problem}");
                return (int)ExitCode.NoDisplay;
            }
            // A window that is too large is shrunk with a warning in a normal run, but ends a
            // replay, because a recording repeats only at its own size.
            if (FitToScreen(options.Width, options.Height, display.ScreenWidth, display.ScreenHeight) is { } fitted)
            {
                if (replayed is not null)
                    return Fail($"--replay: the recording was made in a {replayed.Width}x{replayed.Height} window, larger than this {display.ScreenWidth}x{display.ScreenHeight} screen, and it only repeats at that size; replay it on a larger screen (or a virtual one: xvfb-run).");
                Console.Error.WriteLine($"warning: a {options.Width}x{options.Height} window does not fit the {display.ScreenWidth}x{display.ScreenHeight} screen; using {fitted.Width}x{fitted.Height}.");
                options = options with { Width = fitted.Width, Height = fitted.Height };
            }
            // The value Run returns becomes the exit code of the process.
            return new DesktopApp(options, replayed, display.Renderer).Run();
        });
        // This runs the custom parsers and validators but not the action. Errors are printed here
        // together, so a player who got two options wrong sees both at once.
        var parsed = root.Parse(args);
        // Every complaint on one line of its own, in the game's words, with the usual exit code.
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine($"trayrunner: {error.Message}");
            Console.Error.WriteLine("trayrunner: see --help for the options.");
            return (int)ExitCode.BadArguments;
        }
        // Hands over to the action set above and passes its exit code on.
        return parsed.Invoke();
    }

    private static int WriteIcons(string folder)
    {
        // Only failures that a bad or unwritable folder can cause are turned into a message; any
        // other exception carries on upwards.
        try
        {
            foreach (var path in IconArt.WriteAll(folder)) Console.Out.WriteLine(path);
            return (int)ExitCode.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"--write-icons: cannot write into '{folder}': {e.Message}");
        }
    }

    // A game started from a menu has no terminal: its log file is where a player or a bug report finds what happened.
    private static RunLog? StartRunLog()
    {
        // Keeping no log is never fatal: each failure here ends in a warning and the game goes on.
        var folder = RunLog.Folder(Environment.GetEnvironmentVariable);
        if (folder is null)
        {
            Console.Error.WriteLine("warning: neither XDG_STATE_HOME nor HOME is set; this run keeps no log file.");
            return null;
        }
        // The current Console.Error is handed over before the next line replaces it. The log and
        // the problem are tested separately, and the redirect comes first so that the warning goes
        // through the new writer when there is one.
        var log = RunLog.Start(folder, DateTime.Now, Environment.ProcessId, Console.Error, out var problem);
        if (log is not null) Console.SetError(log.Writer);
        if (problem is not null) Console.Error.WriteLine($"warning: {problem}; messages go to stderr only.");
        // A crash's stack trace belongs in the file too, not only on a terminal no one watches.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Console.Error.WriteLine($"error: the game stopped on an unexpected fault: {e.ExceptionObject}");
        // The caller owns the log and has to dispose it.
        return log;
    }

    // A whole number in words: the library's own message would name its internal types.
    private static int? ParseWhole(ArgumentResult result, string wanted, Func<int, bool> ok)
    {
        // The parser is shared by several options, so the name is looked up to make the message
        // point at the right one.
        var name = OptionName(result);
        if (result.Tokens.Count == 0)
        {
            result.AddError($"{name} wants {wanted}; it was given nothing.");
            return null;
        }
        var text = result.Tokens[0].Value;
        // Only a leading sign is allowed besides digits, so "1,000", "1.5" and " 5" fail. A number
        // too large for int fails the same way, and so does one that parses but breaks the
        // option's own rule, such as --frames 0.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || !ok(value))
        {
            result.AddError($"{name} wants {wanted}; got '{text}'.");
            return null;
        }
        return value;
    }

    private static MsaaMode ParseMsaa(ArgumentResult result)
    {
        // No value at all becomes an empty string, which matches no case and ends in the error
        // below.
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        switch (text.Trim().ToLowerInvariant())
        {
            case "on": return MsaaMode.On;
            case "off": return MsaaMode.Off;
            case "auto": return MsaaMode.Auto;
        }
        result.AddError($"--msaa wants on, off or auto; got '{text}'.");
        // This value is never used, since the error added above keeps the action from running.
        return MsaaMode.Auto;
    }

    private static WindowSize? ParseSize(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (TryParseSize(text, out var w, out var h)) return new WindowSize(w, h);
        result.AddError($"--size wants WIDTHxHEIGHT in pixels, each side {MinSide} to {MaxSide}, like 540x960; got '{text}'.");
        return null;
    }

    /// <summary>
    /// The option is the parent of its argument's result; the plain words cover a result that hangs
    /// under something else.
    /// </summary>
    private static string OptionName(ArgumentResult result) =>
        result.Parent is OptionResult o ? o.Option.Name : "the option";

    /// <summary>
    /// Bridges the helpers' convention to the parser's: null text accepts the option, anything else
    /// becomes a parse error.
    /// </summary>
    private static void Refuse(OptionResult result, string? problem, string prefix = "")
    {
        if (problem is not null) result.AddError(prefix + problem);
    }

    /// <summary>
    /// The largest size of the same shape that fits a <paramref name="screenWidth"/> × <paramref name="screenHeight"/>
    /// screen, or null when the wanted one fits (or the screen's size is unknown).
    /// </summary>
    internal static WindowSize? FitToScreen(int width, int height, int screenWidth, int screenHeight)
    {
        // An unknown screen size counts as a fit. Otherwise both sides must fit; one that is too
        // long is enough to shrink the window.
        if (screenWidth <= 0 || screenHeight <= 0 || width <= screenWidth && height <= screenHeight) return null;
        // The tighter side sets the factor for both: 540x960 on a 1366x768 screen gives min(2.53,
        // 0.8) = 0.8, so 432x768. Fractions are cut off, so rounding cannot push a side past the
        // screen. The floor beats the shape: 8192x64 on 1024x768 scales to 1024x8 and comes out as
        // 1024x64.
        var k = Math.Min(screenWidth / (double)width, screenHeight / (double)height);
        return new WindowSize(Math.Max(MinSide, (int)(width * k)), Math.Max(MinSide, (int)(height * k)));
    }

    /// <summary>Why a screenshot cannot be written to <paramref name="path"/>, or null when it can be tried.</summary>
    internal static string? CheckScreenshotPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "--screenshot wants a file path ending in .png; it was given an empty one.";
        // Case does not matter, so "shot.PNG" passes, while a name without an extension is
        // refused.
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot writes PNG files: give a path ending in .png, not '{path}'.";
        return CheckOutputPath(path) is { } problem ? $"--screenshot: {problem}" : null;
    }

    private static int Fail(string message)
    {
        // Also used for problems found after parsing, such as an unreadable replay, which
        // therefore share the exit code of a bad argument.
        Console.Error.WriteLine($"trayrunner: {message}");
        return (int)ExitCode.BadArguments;
    }

    /// <summary>
    /// Why a picture cannot be written to <paramref name="path"/>, or null when it can be tried: a new file, or an
    /// existing regular one to replace, in a folder that exists; never a folder, a FIFO, a device or a link.
    /// </summary>
    internal static string? CheckOutputPath(string path)
    {
        string full;
        try
        {
            // Made absolute first, so that a bare file name gets a parent folder to check below.
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable file name ({e.Message}).";
        }
        // LinkTarget describes the link itself, so a link to a missing file is refused too. It is
        // null for a regular file and for a name not in use yet, and both go on.
        if (new FileInfo(full).LinkTarget is not null) return $"'{path}' is a symbolic link; give the name of a regular file.";
        // Kinds without a case fall through to the folder check.
        switch (FileKinds.Of(full))
        {
            case FileKind.Directory: return $"'{path}' is a folder; give a file name.";
            case FileKind.Special: return $"'{path}' is a device, FIFO or socket, not a file.";
        }
        // The parent folder must exist already; nothing here creates it.
        var folder = Path.GetDirectoryName(full);
        return string.IsNullOrEmpty(folder) || Directory.Exists(folder) ? null : $"the folder '{folder}' does not exist.";
    }

    /// <summary>Why a recording cannot be written to <paramref name="path"/> (a new regular file, or over an old recording), or null.</summary>
    internal static string? CheckRecordTarget(string path) =>
        string.IsNullOrWhiteSpace(path) ? "give the name of the file to write the recording to." : InputRecording.TargetProblem(path);

    /// <summary>Why <paramref name="recording"/> cannot be replayed at the size asked for with --size, or null.</summary>
    internal static string? ReplaySizeProblem(InputRecording recording, WindowSize? asked) =>
        asked is { } s && (s.Width != recording.Width || s.Height != recording.Height)
            ? $"the recording was made in a {recording.Width}x{recording.Height} window and only repeats at that size; --size asks for {s.Width}x{s.Height}: leave --size out."
            : null;

    /// <summary>Reads the recording at <paramref name="path"/>; returns why it cannot be replayed, or null.</summary>
    internal static string? TryLoadRecording(string path, out InputRecording? recording)
    {
        // Stays null on every path that returns a problem, so callers may use the recording only
        // after a null return.
        recording = null;
        if (Directory.Exists(path)) return $"'{path}' is a folder, not a recording.";
        // The order of the handlers matters: the two not-found exceptions are kinds of
        // IOException, so the general handler at the end would otherwise take them and lose the
        // clearer message.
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
            // The loader's own description of the bad content is passed on unchanged.
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot read '{path}': {e.Message}";
        }
    }

    /// <summary>Reads "WxH" (either x or ×), each side <see cref="MinSide"/>..<see cref="MaxSide"/> pixels.</summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        // A failed parse can leave a partial result, such as width 540 and height 0 for "540xabc",
        // so the sizes count only when the method returns true.
        width = height = 0;
        // Lower-casing lets "540X960" through. Anything but exactly two parts is refused, as with
        // "540x960x2", and since the number style allows digits only, so are signs and spaces
        // around the x.
        var parts = text.Trim().ToLowerInvariant().Split('x', '×');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide;
    }
}
