/*
 * Runs the desktop game as a process of its own against a virtual X server, and judges it by its
 * exit code, its stderr and the files it leaves. Two tests open a real window, drive or break it
 * from the X side through XTestDisplay, and expect exit code 0. The theory starts the game on
 * displays it cannot use and expects exit code 3 with a single line of explanation. InXvfb and
 * FreeDisplayName build the displays that an environment variable alone cannot give.
 */
namespace TrayRunner.Tests.Desktop;

/// <summary>The real window under real X input, and the displays it must refuse in words.</summary>
public class DesktopWindowTests
{
    /// <summary>
    /// Upper bound for each wait on a window, a stderr text, a file or the exit. A wait that runs
    /// out comes back as 0, false or null, which the asserts turn into a message carrying the
    /// game's stderr.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [WindowFact]
    public void RealKeys_QuickTapOfPAndF12PressesThenWindowDestroyed_PausesOneShotEachAndExitsCleanly()
    {
        var folder = Directory.CreateTempSubdirectory("trayrunner-keys-");
        try
        {
            using var x = XTestDisplay.Start();
            // The start folder and the data folder are siblings, so a file dropped in the first
            // cannot be mistaken for a screenshot rightly saved in the second.
            var start = Directory.CreateDirectory(Path.Combine(folder.FullName, "start"));
            var data = Path.Combine(folder.FullName, "data");
            // Declared after the display, so disposed before it: the game is gone before its X
            // server, and both before the finally block deletes the folder.
            using var game = DesktopProcess.Start(start.FullName, env => env["DISPLAY"] = x.Name, "--data-dir", data);

            var window = x.WaitForWindow("TrayRunner", Patience);
            Assert.True(window != 0, $"no game window appeared\n{game.Stderr}");
            x.Focus(window);
            Thread.Sleep(1500); // a few dozen frames in, past the first scene load

            // Press and release in one go: both reach the game between two of its frames.
            x.Tap(XTestDisplay.KeyP, TimeSpan.Zero);
            Assert.True(game.WaitForStderr("Paused (P).", Patience), $"a quick tap of P did not pause\n{game.Stderr}");

            // Held across several frames: the case the window library's own capture key reacts to.
            x.Tap(XTestDisplay.KeyF12, TimeSpan.FromMilliseconds(250));
            Assert.True(game.WaitForStderr("Screenshot saved to", Patience), $"F12 saved nothing\n{game.Stderr}");
            // Past the one-a-second limit on screenshots, so the next tap is one the game takes.
            Thread.Sleep(1200);
            var shots = Path.Combine(data, "screenshots");
            // Exactly one file, though the key was held for 250 ms: holding F12 must not take a
            // screenshot per frame. The empty start folder shows that nothing was saved outside
            // the data folder.
            Assert.Single(Directory.GetFiles(shots, "*.png"));
            Assert.Empty(Directory.GetFiles(start.FullName, "*", SearchOption.AllDirectories));

            // And a tap quicker than a frame still takes its one screenshot.
            x.Tap(XTestDisplay.KeyF12, TimeSpan.Zero);
            var until = DateTime.UtcNow + Patience;
            while (Directory.GetFiles(shots, "*.png").Length < 2 && DateTime.UtcNow < until) Thread.Sleep(50);
            // The loop above ends as soon as a second file appears; this pause gives an unwanted
            // third one time to show up before the exact count.
            Thread.Sleep(500);
            Assert.Equal(2, Directory.GetFiles(shots, "*.png").Length);
            Assert.Empty(Directory.GetFiles(start.FullName, "*", SearchOption.AllDirectories));

            x.Destroy(window);
            var code = game.WaitForExit(Patience);
            // The code is null when the game outlives the wait, so a hang fails here with "still
            // running" rather than as a wrong number.
            Assert.True(code == 0, $"after the window was destroyed: exit code {code?.ToString() ?? "none (still running)"}\n{game.Stderr}");
            Assert.Contains("closed from outside", game.Stderr);
            Assert.DoesNotContain("X Error", game.Stderr);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void ConnectionCutFromOutside_ExitsZeroSayingSoWithProgressKept()
    {
        var folder = Directory.CreateTempSubdirectory("trayrunner-kill-");
        try
        {
            using var x = XTestDisplay.Start();
            var data = Path.Combine(folder.FullName, "data");
            // Level 4 is what the settings must still hold after the cut, so this argument and the
            // value asserted at the end have to change together.
            using var game = DesktopProcess.Start(folder.FullName, env => env["DISPLAY"] = x.Name, "--data-dir", data, "--level", "4", "--autoplay");
            var window = x.WaitForWindow("TrayRunner", Patience);
            Assert.True(window != 0, $"no game window appeared\n{game.Stderr}");
            Thread.Sleep(1000);

            x.KillOwner(window);
            var code = game.WaitForExit(Patience);

            Assert.True(code == 0, $"exit code {code?.ToString() ?? "none (still running)"}\n{game.Stderr}");
            Assert.Contains("closed from outside", game.Stderr);
            Assert.DoesNotContain("X Error", game.Stderr);
            // Read through a new store once the process has exited, so the level can only come
            // from what the game wrote to the data folder.
            var store = new TrayRunner.Engine.JsonSettingsStore(data, new TrayRunner.Engine.CapturingLog());
            Assert.Equal(4, store.GetInt("LevelNo"));
            store.Dispose();
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The first string picks the arm of the switch in UnusableDisplay, the second is text its
    /// error line must contain. A row without an arm of its own ends in the
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> Displays => new()
    {
        { "none", "no display" },
        { "no server", "cannot open the X display" },
        { "garbage", "cannot open the X display" },
        { "wayland only", "only a Wayland display" },
        { "8-bit screen", "8-bit screen" },
        { "no GLX", "no OpenGL" },
    };

    [WindowTheory]
    [MemberData(nameof(Displays))]
    public void UnusableDisplay_ExitsThreeWithOneLineSayingWhy(string display, string said)
    {
        var dll = DesktopProcess.DesktopDll();
        // Element 0 is the program and the rest its arguments: Run takes them apart, InXvfb takes
        // the array whole. The Guid keeps rows from sharing a data folder.
        string[] game = [DesktopProcess.Dotnet(), dll, "--frames", "5", "--data-dir", Path.Combine(Path.GetTempPath(), $"trayrunner-display-{Guid.NewGuid():N}")];
        var run = display switch
        {
            "none" => DesktopProcess.Run(game[0], game[1..], env =>
            {
                // Both variables go, since either one left over from the session running the tests
                // would announce a display.
                env.Remove("DISPLAY");
                env.Remove("WAYLAND_DISPLAY");
            }),
            "no server" => DesktopProcess.Run(game[0], game[1..], env => env["DISPLAY"] = FreeDisplayName()),
            "garbage" => DesktopProcess.Run(game[0], game[1..], env => env["DISPLAY"] = "not a display::at all"),
            "wayland only" => DesktopProcess.Run(game[0], game[1..], env =>
            {
                env.Remove("DISPLAY");
                env["WAYLAND_DISPLAY"] = "wayland-0";
            }),
            "8-bit screen" => InXvfb("-screen 0 640x480x8", game),
            "no GLX" => InXvfb("-screen 0 640x480x24 -extension GLX", game),
            _ => throw new ArgumentOutOfRangeException(nameof(display)),
        };

        Assert.True(run.ExitCode == 3, $"exit code {run.ExitCode}\n{run.Stderr}");
        // Dropping empty entries keeps the newline that ends the message from counting as a second
        // line.
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("trayrunner: ", lines[0]);
        Assert.Contains(said, lines[0]);
    }

    /// <summary>
    /// Runs the game inside a throwaway X server started with the given options, and returns its
    /// result with the exit code and stderr freed of what xvfb-run adds.
    /// </summary>
    private static DesktopProcess.Result InXvfb(string server, string[] game)
    {
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        Assert.True(xvfb is not null, "xvfb-run is not installed: install the xvfb package (CI does) or set TRAYRUNNER_SKIP_WINDOW_TEST=1.");
        // xvfb-run's own exit code also reports trouble tidying its temporary folder when several
        // run at once: the game's code is written to a file of its own and read from there.
        var codeFile = Path.Combine(Path.GetTempPath(), $"trayrunner-exit-{Guid.NewGuid():N}");
        try
        {
            // With sh -c, the first word after the script becomes $0 and the rest $@. So the shell
            // runs the game, then writes its exit code, say 3, to codeFile.
            var run = DesktopProcess.Run(xvfb!, ["-a", "-s", server, "sh", "-c", "\"$@\"; echo $? > \"$0\"", codeFile, .. game]);
            // Without a readable number in the file, for instance because the server never started
            // and the shell never ran, xvfb-run's own code stands in.
            var code = File.Exists(codeFile) && int.TryParse(File.ReadAllText(codeFile).Trim(), out var c) ? c : run.ExitCode;
            // The caller allows one stderr line only, so the tidying message of xvfb-run has to go
            // before the lines are counted.
            var stderr = string.Join('\n', run.Stderr.Split('\n').Where(l => !l.StartsWith("xvfb-run: error: problem while cleaning up", StringComparison.Ordinal)));
            return run with { ExitCode = code, Stderr = stderr };
        }
        finally
        {
            File.Delete(codeFile);
        }
    }

    // A display number nobody serves: no socket for it, no lock file.
    private static string FreeDisplayName()
    {
        // Tries 700 to 799 and takes the first number with neither file: if 700 has a lock, the
        // answer is ":701".
        for (var n = 700; n < 800; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
                return $":{n}";
        throw new InvalidOperationException("no free display number between 700 and 800");
    }
}

/// <summary>A theory about the real window: skipped only when TRAYRUNNER_SKIP_WINDOW_TEST=1.</summary>
internal sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit skips a theory whose Skip is set. Only the exact value "1" sets it; with any other
    /// value, or none, the tests run.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("TRAYRUNNER_SKIP_WINDOW_TEST") == "1")
            Skip = "TRAYRUNNER_SKIP_WINDOW_TEST=1";
    }
}
