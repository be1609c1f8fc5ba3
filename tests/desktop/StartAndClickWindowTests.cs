/*
 * Plays the real game on a virtual X server and judges it from outside, by its stderr lines,
 * screenshots and exit code. Each test opens a Session, which returns once the level says it is
 * waiting for input. The test then sends keys or mouse events and looks for the line that shows
 * their effect, and ends the game through its menu with Quit. Events go out without any reply from
 * the game, so short sleeps give it time to act on them.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace TrayRunner.Tests.Desktop;

/// <summary>The held start, a key's nudge and a click quicker than a frame, with real X input in a real window.</summary>
public partial class StartAndClickWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Must match the game's own message word for word, as the tests find it by its text.
    /// </summary>
    private const string Waiting = "Waiting for the first input.";
    private const string Started = "Started.";

    // X key symbols.
    private const ulong KeyEscape = 0xff1b;
    private const ulong KeyUp = 0xff52;
    private const ulong KeyDown = 0xff54;
    private const ulong KeyReturn = 0xff0d;
    private const ulong KeyD = 0x64;
    private const ulong KeyM = 0x6d;

    private sealed class Session : IDisposable
    {
        private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("trayrunner-start-");

        public Session()
        {
            // The server comes first because the game needs its display name, and the window must
            // exist before it can be given the keyboard.
            X = XTestDisplay.Start();
            Data = Path.Combine(_folder.FullName, "data");
            Game = DesktopProcess.Start(_folder.FullName, env => env["DISPLAY"] = X.Name, "--data-dir", Data);
            Window = X.WaitForWindow("TrayRunner", Patience);
            Assert.True(Window != 0, $"no game window appeared\n{Game.Stderr}");
            X.Focus(Window);
            Assert.True(Game.WaitForStderr(Waiting, Patience), $"the level did not say it waits\n{Game.Stderr}");
            Thread.Sleep(1000);
        }

        public XTestDisplay X { get; }
        public DesktopProcess.Running Game { get; }
        public ulong Window { get; }
        public string Data { get; }

        /// <summary>
        /// Counts over the whole of stderr so far, so a level loaded again shows as a second
        /// Waiting line. Escape makes the full stop match only itself.
        /// </summary>
        public int Count(string line) => Regex.Count(Game.Stderr, Regex.Escape(line));

        /// <summary>Esc, Up to Quit, Enter (it asks), Enter: the game ends; its exit code.</summary>
        public int? Quit()
        {
            // Each key acts on the menu as the one before left it, so the pause lets the game
            // catch up before the next.
            foreach (var key in new[] { KeyEscape, KeyUp, KeyReturn, KeyReturn })
            {
                X.Tap(key, TimeSpan.Zero);
                Thread.Sleep(300);
            }
            return Game.WaitForExit(Patience);
        }

        public void Dispose()
        {
            // The game goes before the display it is using, and the folder goes last because the
            // game keeps its data there.
            Game.Dispose();
            X.Dispose();
            _folder.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void HeldStart_NoInputOrOtherKeys_StaysOnTheFirstFrameUntilTheFirstDrag()
    {
        using var s = new Session();

        // M mutes, and is not a start; the picture above the hint stays exactly as it was.
        s.X.Tap(KeyM, TimeSpan.Zero);
        s.X.Tap(XTestDisplay.KeyF12, TimeSpan.Zero);
        Thread.Sleep(1200);
        // The 1.2 seconds since the first F12 matter: at most one picture a second is taken, so a
        // quicker press would leave only one.
        s.X.Tap(XTestDisplay.KeyF12, TimeSpan.Zero);
        Thread.Sleep(800);
        Assert.DoesNotContain(Started, s.Game.Stderr, StringComparison.Ordinal);
        // A missing folder counts as no pictures, so the next check fails with the game's stderr
        // instead of an exception about the path.
        var shots = Directory.Exists(Path.Combine(s.Data, "screenshots")) ? Directory.GetFiles(Path.Combine(s.Data, "screenshots")).Order().ToArray() : [];
        Assert.True(shots.Length == 2, $"expected two screenshots, found {shots.Length}\n{s.Game.Stderr}");
        var (a, b) = (Png.Decode(File.ReadAllBytes(shots[0])), Png.Decode(File.ReadAllBytes(shots[1])));
        var changed = 0;
        // Compares the top three quarters: in a picture 960 high, rows 0 to 719.
        for (var y = 0; y < a.Height * 3 / 4; y++)
            for (var x = 0; x < a.Width; x++)
                if (a[x, y] != b[x, y]) changed++;
        Assert.Equal(0, changed);

        // A drag with the left button: the level goes.
        s.X.MoveTo(s.Window, 270, 700);
        Thread.Sleep(100);
        s.X.LeftButton(down: true);
        // Eight moves of 3 pixels, 30 ms apart, take the pointer from 270 to 294, so the drag is
        // spread over about a quarter of a second.
        for (var i = 1; i <= 8; i++)
        {
            Thread.Sleep(30);
            s.X.MoveTo(s.Window, 270 + 3 * i, 700);
        }
        s.X.LeftButton(down: false);
        Assert.True(s.Game.WaitForStderr(Started, Patience), $"the drag did not start the level\n{s.Game.Stderr}");
        Assert.Equal(0, s.Quit());
    }

    [WindowFact]
    public void KeyTap_QuickerThanAFrame_StartsTheLevelAndMovesTheRunnerAboutOneFoodColumnThenItStops()
    {
        using var s = new Session();

        s.X.Tap(KeyD, TimeSpan.Zero);
        Assert.True(s.Game.WaitForStderr(Started, Patience), $"D did not start the level\n{s.Game.Stderr}");
        // Well past the nudge's fifth of a second: where the runner is now is where it stopped.
        Thread.Sleep(1500);
        // The end position is looked for only after the game has quit, when its output is
        // complete.
        var code = s.Quit();

        Assert.True(code == 0, $"exit code {code}\n{s.Game.Stderr}");
        var m = EndedAt().Match(s.Game.Stderr);
        Assert.True(m.Success, s.Game.Stderr);
        // One food column is the runner's pick-up width, 1.4 street units; the old drag took a tap to the kerb (3.4).
        Assert.InRange(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1.2f, 1.6f);
    }

    [WindowFact]
    public void InstantClicks_StartTheLevelAndPressTheResultButton_WhichLoadsTheLevelAgain()
    {
        using var s = new Session();

        s.X.InstantClick(s.Window, 270, 480);
        Assert.True(s.Game.WaitForStderr(Started, Patience), $"an instant click did not start the level\n{s.Game.Stderr}");
        // Left to itself the runner walks the street to the end and the result panel comes up.
        Assert.True(s.Game.WaitForStderr("The result panel is up", TimeSpan.FromSeconds(120)), $"no result panel\n{s.Game.Stderr}");
        // The button's place comes from the game's own message, so the click follows the panel if
        // its layout changes.
        var m = PanelButton().Match(s.Game.Stderr);
        Assert.True(m.Success, s.Game.Stderr);
        Thread.Sleep(1000);

        s.X.InstantClick(s.Window, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));

        // The first Waiting line is there from the session's start, so finding the text is not
        // enough: a second one has to be counted.
        var until = DateTime.UtcNow + Patience;
        while (s.Count(Waiting) < 2 && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.True(s.Count(Waiting) == 2, $"the click on the panel's button did not load a level\n{s.Game.Stderr}");
        Assert.Equal(0, s.Quit());
    }

    [WindowFact]
    public void RestartLevel_ChosenWhileWaiting_LoadsTheLevelWhichWaitsAgain()
    {
        using var s = new Session();

        // Esc opens the menu, Down moves to Restart level and Enter chooses it.
        foreach (var key in new[] { KeyEscape, KeyDown, KeyReturn })
        {
            s.X.Tap(key, TimeSpan.Zero);
            Thread.Sleep(300);
        }

        var until = DateTime.UtcNow + Patience;
        while (s.Count(Waiting) < 2 && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.True(s.Count(Waiting) == 2, $"Restart level did not load the level while it waited\n{s.Game.Stderr}");
        // Neither the menu keys nor the reload may count as the first input.
        Assert.DoesNotContain(Started, s.Game.Stderr, StringComparison.Ordinal);
        Assert.Equal(0, s.Quit());
    }

    /// <summary>
    /// The group takes a sign and decimals but leaves the sentence's full stop: "x 1.38." gives
    /// 1.38.
    /// </summary>
    [GeneratedRegex(@"The runner ended at x (-?[0-9.]+)\.")]
    private static partial Regex EndedAt();

    [GeneratedRegex(@"its button at \((\d+), (\d+)\)")]
    private static partial Regex PanelButton();
}
