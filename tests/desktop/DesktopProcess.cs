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
        var dll = Path.Combine(dir.FullName, "desktop", "bin", configuration, framework, "trayrunner.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("Build the desktop project first.", dll);
        return dll;
    }

    /// <summary>
    /// The log folder every desktop process started here writes to (its XDG_STATE_HOME), so no test run
    /// leaves log files in the user's own state folder. A test that wants its own sets the variable itself.
    /// </summary>
    public static readonly string StateHome = Path.Combine(Path.GetTempPath(), $"trayrunner-test-state-{Environment.ProcessId}");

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
        info.Environment["XDG_STATE_HOME"] = StateHome;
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

    /// <summary>Starts the desktop without waiting for it, in <paramref name="workingFolder"/>, with its environment changed as given.</summary>
    public static Running Start(string workingFolder, Action<IDictionary<string, string?>> environment, params string[] args)
    {
        var info = new ProcessStartInfo(Dotnet())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingFolder,
        };
        info.ArgumentList.Add(DesktopDll());
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_STATE_HOME"] = StateHome;
        environment(info.Environment);
        return new Running(Process.Start(info) ?? throw new InvalidOperationException("Could not start the desktop."));
    }

    /// <summary>A desktop process still running: what it has printed so far, and a way to wait for more.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _p;
        private readonly System.Text.StringBuilder _stderr = new();
        private readonly System.Text.StringBuilder _stdout = new();

        public Running(Process p)
        {
            _p = p;
            p.ErrorDataReceived += (_, e) => { lock (_stderr) if (e.Data is not null) _stderr.AppendLine(e.Data); };
            p.OutputDataReceived += (_, e) => { lock (_stdout) if (e.Data is not null) _stdout.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
        }

        public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

        /// <summary>Waits until standard error holds <paramref name="text"/>; false if it did not within <paramref name="timeout"/>.</summary>
        public bool WaitForStderr(string text, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until)
            {
                if (Stderr.Contains(text, StringComparison.Ordinal)) return true;
                if (_p.HasExited) return Stderr.Contains(text, StringComparison.Ordinal);
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>The exit code, or null if the process was still running after <paramref name="timeout"/>.</summary>
        public int? WaitForExit(TimeSpan timeout)
        {
            if (!_p.WaitForExit(timeout)) return null;
            _p.WaitForExit(); // the output readers finish
            return _p.ExitCode;
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.Dispose();
        }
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
