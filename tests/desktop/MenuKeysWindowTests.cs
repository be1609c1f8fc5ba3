/*
 * Plays one long session against the running game: keys go in through the X display, and the
 * results are read from the game's stderr, its progress.json and its exit code. Each key relies on
 * the state the one before it left, so the steps can't be reordered. Waits are bounded by
 * Patience, and the temporary folder goes whatever the outcome.
 */
using System.Text.Json;

namespace TrayRunner.Tests.Desktop;

/// <summary>The pause menu worked with real key presses in a real window.</summary>
public class MenuKeysWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // X key symbols.
    private const ulong KeyEscape = 0xff1b;
    private const ulong KeyUp = 0xff52;
    private const ulong KeyReturn = 0xff0d;
    private const ulong KeyM = 0x6d;

    /// <summary>
    /// Reads one number from the "values" object of progress.json. A missing file or key gives null
    /// instead of an exception, so the caller can poll before the game has saved anything.
    /// </summary>
    private static int? Stored(string data, string key)
    {
        var path = Path.Combine(data, "progress.json");
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("values").TryGetProperty(key, out var v) ? v.GetInt32() : null;
    }

    [WindowFact]
    public void RealKeys_EscTwiceThenMThenEscUpEnterEscEnterEnter_PausesResumesMutesAsksAndQuitEndsTheGame()
    {
        var folder = Directory.CreateTempSubdirectory("trayrunner-menu-keys-");
        try
        {
            using var x = XTestDisplay.Start();
            var data = Path.Combine(folder.FullName, "data");
            using var game = DesktopProcess.Start(folder.FullName, env => env["DISPLAY"] = x.Name, "--data-dir", data);
            var window = x.WaitForWindow("TrayRunner", Patience);
            Assert.True(window != 0, $"no game window appeared\n{game.Stderr}");
            x.Focus(window);
            Thread.Sleep(1500);

            x.Tap(KeyEscape, TimeSpan.Zero);
            Assert.True(game.WaitForStderr("Paused (Esc).", Patience), $"Esc did not open the menu\n{game.Stderr}");
            // Esc in the menu goes back to the game; it never ends it.
            x.Tap(KeyEscape, TimeSpan.Zero);
            Assert.True(game.WaitForStderr("Going on (Esc).", Patience), $"Esc in the menu did not resume\n{game.Stderr}");

            x.Tap(KeyM, TimeSpan.Zero);
            // The loop gives up at the deadline without failing; the assertion after it reads the
            // file once more and reports the value found.
            var until = DateTime.UtcNow + Patience;
            while (Stored(data, "Muted") != 1 && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.Equal(1, Stored(data, "Muted"));

            // Up from Resume wraps round to Quit, the menu's last row. Enter there only asks; Esc
            // takes the question back without leaving the menu; asked again, Enter quits.
            x.Tap(KeyEscape, TimeSpan.Zero);
            Assert.True(game.WaitForStderr("Paused (Esc).", Patience));
            Thread.Sleep(200);
            x.Tap(KeyUp, TimeSpan.Zero);
            Thread.Sleep(200);
            x.Tap(KeyReturn, TimeSpan.Zero);
            Assert.True(game.WaitForStderr("Asking: Quit the game?", Patience), $"Enter on Quit did not ask\n{game.Stderr}");
            x.Tap(KeyEscape, TimeSpan.Zero);
            Thread.Sleep(500);
            // Null means the process is still running, so one millisecond makes this a check and
            // not a wait.
            Assert.Null(game.WaitForExit(TimeSpan.FromMilliseconds(1)));
            // The first resume already wrote "Going on (Esc)." to stderr, so only the text from
            // the latest question onwards is searched.
            Assert.DoesNotContain("Going on (Esc).", game.Stderr[game.Stderr.LastIndexOf("Asking", StringComparison.Ordinal)..], StringComparison.Ordinal);
            // The focus is still on Quit, so this Enter asks again and the next one confirms.
            x.Tap(KeyReturn, TimeSpan.Zero);
            Thread.Sleep(300);
            x.Tap(KeyReturn, TimeSpan.Zero);
            var code = game.WaitForExit(Patience);

            Assert.True(code == 0, $"Quit: exit code {code?.ToString() ?? "none (still running)"}\n{game.Stderr}");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
