namespace TrayRunner.Tests.Desktop;

/// <summary>The pause menu, the F3 overlay and the first-run hint as a player sees them, in a real window under Xvfb.</summary>
public class MenuWindowTests
{
    private static (DesktopProcess.Result Run, Png? Shot) RunWithScreenshot(params string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("trayrunner-menu-");
        try
        {
            var shot = Path.Combine(folder.FullName, "shot.png");
            var run = DesktopProcess.RunInWindow([.. args, "--screenshot", shot, "--data-dir", Path.Combine(folder.FullName, "data")]);
            return (run, File.Exists(shot) ? Png.Decode(File.ReadAllBytes(shot)) : null);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static bool IsMenuFocus((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 120 and < 200 && p.B < 110;
    private static bool IsOverlayText((byte R, byte G, byte B, byte A) p) => p.G > 180 && p.R < 190 && p.B < 200 && p.G > p.R + 40;
    private static bool IsWhite((byte R, byte G, byte B, byte A) p) => p.R > 225 && p.G > 225 && p.B > 225;

    private static int Count(Png png, int x0, int y0, int x1, int y1, Func<(byte, byte, byte, byte), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(png[x, y])) n++;
        return n;
    }

    [WindowFact]
    public void OpenMenuWithOverlay_Screenshot_ShowsFocusedResumeRowAndFigures_WithAtMostOneSoundLine()
    {
        var (run, png) = RunWithScreenshot("--frames", "60", "--autoplay", "--open-menu", "--overlay");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.NotNull(png);
        // The Resume row (focused, orange) spans the panel a quarter of the way down the 540 × 960 window.
        Assert.True(Count(png, 70, 240, 470, 290, IsMenuFocus) > 5000, "no focused Resume row where the menu puts it");
        // The overlay keeps to the bottom left corner, clear of the HUD's label along the top.
        Assert.True(Count(png, 0, 850, 220, 960, IsOverlayText) > 200, "no overlay figures in the bottom left corner");
        Assert.True(Count(png, 0, 0, 220, 110, IsOverlayText) < 20, "overlay figures over the level label");
        // No sound device here, or one: either way the sound says at most one line, and the sound
        // library's own complaints stay out of the terminal.
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)) <= 1, run.Stderr);
    }

    [WindowFact]
    public void FreshInstallNoInput_Screenshot_WaitsWithTheSteerHintBelowTheRunner()
    {
        var (run, png) = RunWithScreenshot("--frames", "60");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.NotNull(png);
        // No input came, so the level never went past its first frame.
        Assert.Contains("Waiting for the first input.", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Started.", run.Stderr, StringComparison.Ordinal);
        // The hint's key caps (A, D, then the two arrows) sit in a row near the bottom of the 540 × 960
        // window, under the runner; the street ahead, half way down, is left as it is drawn.
        Assert.True(Count(png, 284, 886, 312, 914, IsWhite) > 350, "no A key cap");
        Assert.True(Count(png, 380, 886, 408, 914, IsWhite) > 350, "no left-arrow key cap");
        // A focused menu row would fill thousands of these pixels; the HUD's meter edge may blend into a few.
        Assert.True(Count(png, 0, 0, 540, 130, IsMenuFocus) < 20, "something of the menu over the level");
    }

    [WindowFact]
    public void WaitTurnedOff_NoInput_TheLevelRunsFromItsFirstFrame()
    {
        var folder = Directory.CreateTempSubdirectory("trayrunner-nowait-");
        try
        {
            var data = Path.Combine(folder.FullName, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "progress.json"), """{"version":1,"values":{"WaitToStart":0}}""");
            var run = DesktopProcess.RunInWindow(["--frames", "30", "--data-dir", data]);

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
            Assert.DoesNotContain("Waiting for the first input.", run.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
