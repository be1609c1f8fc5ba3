using System.Diagnostics;

namespace TrayRunner.Tests.Desktop;

/// <summary>Runs the built desktop program as a separate process and collects what it printed.</summary>
internal static class DesktopProcess
{
    // A guard so a hung window cannot hang the test run; a healthy run takes seconds.
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(3);

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The desktop's built assembly, beside the tests' own build configuration.</summary>
    public static string DesktopDll()
    {
        var baseDir = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(baseDir);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TrayRunner.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException($"No TrayRunner.slnx above {baseDir}.");
        // tests/bin/<Configuration>/<framework>/ → desktop/bin/<Configuration>/<framework>/
        var framework = new DirectoryInfo(baseDir.TrimEnd(Path.DirectorySeparatorChar)).Name;
        var configuration = new DirectoryInfo(baseDir.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var dll = Path.Combine(dir.FullName, "desktop", "bin", configuration, framework, "TrayRunner.Desktop.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("Build the desktop project first.", dll);
        return dll;
    }

    public static string Dotnet() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length == 0) continue;
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static Result Run(string fileName, IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null)
    {
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        environment?.Invoke(info.Environment);
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {fileName}.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Guard))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} {string.Join(' ', args)} did not finish.");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static Result RunDesktop(params string[] args) => Run(Dotnet(), [DesktopDll(), .. args]);

    /// <summary>Runs the desktop with <paramref name="args"/> in a virtual screen (xvfb-run), failing clearly when it is not installed.</summary>
    public static Result RunInWindow(params string[] args)
    {
        var xvfb = FindOnPath("xvfb-run");
        Assert.True(xvfb is not null, "xvfb-run is not installed: install the xvfb package (CI does) or set TRAYRUNNER_SKIP_WINDOW_TEST=1.");
        return Run(xvfb!, ["-a", "-s", "-screen 0 1280x1024x24", Dotnet(), DesktopDll(), .. args]);
    }
}

/// <summary>A fact about the real window: skipped only when TRAYRUNNER_SKIP_WINDOW_TEST=1.</summary>
internal sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TRAYRUNNER_SKIP_WINDOW_TEST") == "1")
            Skip = "TRAYRUNNER_SKIP_WINDOW_TEST=1";
    }
}
