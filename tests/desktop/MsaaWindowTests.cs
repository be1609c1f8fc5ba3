using System.Text.RegularExpressions;
using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public partial class MsaaWindowTests
{
    [GeneratedRegex(@"Renderer: (?<renderer>[^;]*); 4x MSAA (?<said>on|off).*?; the window has (?<samples>\d+) samples per pixel\.")]
    private static partial Regex Announcement();

    // "auto" wants edge smoothing except on a software renderer (Xvfb's is Mesa's llvmpipe); the
    // count is read back from the window's own context, whatever was asked for.
    [WindowTheory]
    [InlineData("auto", null)]
    [InlineData("off", "off")]
    [InlineData("on", "on")]
    public void MsaaFlag_WindowOpened_HasTheSamplesAnnounced(string flag, string? wanted)
    {
        var folder = Directory.CreateTempSubdirectory("trayrunner-msaa-");
        DesktopProcess.Result run;
        try
        {
            run = DesktopProcess.RunInWindow("--msaa", flag, "--frames", "2", "--data-dir", folder.FullName);
        }
        finally
        {
            folder.Delete(recursive: true);
        }

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var said = Announcement().Match(run.Stderr);
        Assert.True(said.Success, $"no renderer line in\n{run.Stderr}");
        wanted ??= GlRenderer.IsSoftware(said.Groups["renderer"].Value) ? "off" : "on";
        Assert.Equal(wanted, said.Groups["said"].Value);
        var samples = int.Parse(said.Groups["samples"].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(wanted == "on", samples > 1);
        // One window, opened once: a reopen would announce itself through the library's warnings.
        Assert.DoesNotContain("MSAA can only be configured", run.Stderr);
    }
}
