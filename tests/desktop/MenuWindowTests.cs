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
    public void FreshInstallNoInput_Screenshot_ShowsTheSteerHint()
    {
        var (run, png) = RunWithScreenshot("--frames", "60");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.NotNull(png);
        // The hint's two arrows sit either side of the middle, half way down.
        Assert.True(Count(png, 115, 480, 150, 520, IsWhite) > 150, "no left arrow");
        Assert.True(Count(png, 390, 480, 425, 520, IsWhite) > 150, "no right arrow");
    }
}
