/*
 * Each test works in its own temporary folder, as xUnit makes a new instance per test. The
 * constructor builds the release there, copying the script, menu entry, metainfo and icons from
 * the repository, so the current packaging is what gets tested. Install then runs the script with
 * HOME inside the same folder, and Dispose deletes it all. Any new test should start the script
 * through Install, or it would act on the real home.
 */
using TrayRunner.Tests.Desktop;

namespace TrayRunner.Tests.Packaging;

/// <summary>
/// packaging/linux/install.sh run for real on an unpacked release laid out as build-release.sh lays it
/// out, with a stand-in program: what it puts where, what the menu entry starts, and that
/// --uninstall takes away exactly that.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstallScriptTests : IDisposable
{
    /// <summary>
    /// Base name of the menu entry and metainfo files; it must match the files in packaging/linux,
    /// or the copies in the constructor throw.
    /// </summary>
    private const string AppId = "org.trayrunner.TrayRunner";
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("trayrunner-install-");
    private readonly string _release;
    /// <summary>
    /// Only the path is set here, the folder is not created, so a test can tell from its existence
    /// whether the script wrote anything. The spaces in it put the script's quoting to the test.
    /// </summary>
    private readonly string _prefix;

    public InstallScriptTests()
    {
        var packaging = Path.Combine(RepoRoot(), "packaging", "linux");
        _release = Path.Combine(_root.FullName, "release");
        _prefix = Path.Combine(_root.FullName, "prefix with space");
        Directory.CreateDirectory(Path.Combine(_release, "LICENSES"));
        Directory.CreateDirectory(Path.Combine(_release, "share", "applications"));
        Directory.CreateDirectory(Path.Combine(_release, "share", "metainfo"));
        // Echoes its arguments after a fixed word, so a test can see both that this program was
        // reached and that its arguments came through.
        File.WriteAllText(Path.Combine(_release, "trayrunner"), "#!/bin/sh\necho stand-in \"$@\"\n");
        // Mode 755, rwxr-xr-x: a file from WriteAllText has no execute bit, and the program is
        // later started directly through its link.
        File.SetUnixFileMode(Path.Combine(_release, "trayrunner"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(_release, "libraylib.so"), "not really a library");
        File.WriteAllText(Path.Combine(_release, "LICENSES", "TrayRunner.txt"), "MIT");
        File.Copy(Path.Combine(packaging, "install.sh"), Path.Combine(_release, "install.sh"));
        File.Copy(Path.Combine(packaging, $"{AppId}.desktop"), Path.Combine(_release, "share", "applications", $"{AppId}.desktop"));
        File.Copy(Path.Combine(packaging, $"{AppId}.metainfo.xml"), Path.Combine(_release, "share", "metainfo", $"{AppId}.metainfo.xml"));
        // The size moves from the file name into the folder: trayrunner-16.png becomes
        // 16x16/apps/trayrunner.png, as icon themes look it up.
        foreach (var size in new[] { 16, 512 })
        {
            var apps = Path.Combine(_release, "share", "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(apps);
            File.Copy(Path.Combine(packaging, "icons", $"trayrunner-{size}.png"), Path.Combine(apps, "trayrunner.png"));
        }
    }

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// HOME is changed for the child process only. Running the script through sh means the copied
    /// file needs no execute bit.
    /// </summary>
    private DesktopProcess.Result Install(params string[] args) =>
        DesktopProcess.Run("sh", [Path.Combine(_release, "install.sh"), .. args], env => env["HOME"] = Path.Combine(_root.FullName, "home"));

    [Fact]
    public void Install_ThenUninstall_PutsEachPartInPlaceAndTakesAwayOnlyThose()
    {
        var installed = Install("--prefix", _prefix);

        Assert.True(installed.ExitCode == 0, installed.Stderr);
        var program = Path.Combine(_prefix, "lib", "trayrunner", "trayrunner");
        var link = new FileInfo(Path.Combine(_prefix, "bin", "trayrunner"));
        // Compares the text stored in the link, so the link must hold the absolute path; a
        // relative one to the same file would fail.
        Assert.Equal(program, link.LinkTarget);
        Assert.Contains("stand-in --version", DesktopProcess.Run(link.FullName, ["--version"]).Stdout);
        Assert.True(File.Exists(Path.Combine(_prefix, "lib", "trayrunner", "libraylib.so")));
        Assert.True(File.Exists(Path.Combine(_prefix, "lib", "trayrunner", "LICENSES", "TrayRunner.txt")));
        Assert.True(File.Exists(Path.Combine(_prefix, "share", "icons", "hicolor", "512x512", "apps", "trayrunner.png")));
        Assert.True(File.Exists(Path.Combine(_prefix, "share", "metainfo", $"{AppId}.metainfo.xml")));
        // The menu starts the program by its full path, quoted: the prefix may hold spaces.
        var entry = File.ReadAllLines(Path.Combine(_prefix, "share", "applications", $"{AppId}.desktop"));
        Assert.Contains($"Exec=\"{program}\"", entry);
        Assert.Contains("Icon=trayrunner", entry);

        // Added after the install, in a folder the script also uses: uninstalling must remove its
        // own files by name and not clear the folder.
        var foreign = Path.Combine(_prefix, "share", "applications", "other.desktop");
        File.WriteAllText(foreign, "someone else's");
        var removed = Install("--prefix", _prefix, "--uninstall");

        Assert.True(removed.ExitCode == 0, removed.Stderr);
        // Lists files only, at any depth, so folders left empty do not count.
        var left = Directory.GetFiles(_prefix, "*", SearchOption.AllDirectories);
        Assert.Equal([foreign], left);
        Assert.False(File.Exists(link.FullName) || link.Exists);
    }

    [Fact]
    public void Install_DefaultPrefix_IsTheHomesLocalFolder()
    {
        // The same path that Install hands over as HOME; with no --prefix the script must fall
        // back to .local below it.
        var home = Path.Combine(_root.FullName, "home");

        var installed = Install();

        Assert.True(installed.ExitCode == 0, installed.Stderr);
        Assert.True(File.Exists(Path.Combine(home, ".local", "lib", "trayrunner", "trayrunner")));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "applications", $"{AppId}.desktop")));
    }

    /// <summary>
    /// Arguments, exit code and a part of the error text. Code 2 is for a malformed command line,
    /// with an empty prefix treated like a missing one; code 1 is for a well-formed request that
    /// cannot be carried out.
    /// </summary>
    public static TheoryData<string[], int, string> Refused() => new()
    {
        { ["--bogus"], 2, "unknown option '--bogus'" },
        { ["--prefix"], 2, "--prefix wants a folder" },
        { ["--prefix", ""], 2, "--prefix wants a folder" },
        { ["--prefix", "/nonexistent-trayrunner-prefix", "--uninstall"], 1, "is not installed under" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Install_BadRequest_RefusedWithAReasonAndNothingWritten(string[] args, int exitCode, string message)
    {
        var result = Install(args);

        Assert.Equal(exitCode, result.ExitCode);
        Assert.Contains(message, result.Stderr);
        // A refused request must not fall back to installing under the default prefix.
        Assert.False(Directory.Exists(Path.Combine(_root.FullName, "home", ".local")));
    }

    [Fact]
    public void Install_ProgramMissingFromTheRelease_SaysWhatIsWrong()
    {
        File.Delete(Path.Combine(_release, "trayrunner"));

        var result = Install("--prefix", _prefix);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("no trayrunner program beside this script", result.Stderr);
        // The script has to look for the program before it creates the prefix.
        Assert.False(Directory.Exists(_prefix));
    }

    /// <summary>
    /// Climbs from the test output folder to the nearest ancestor holding TrayRunner.slnx. Past the
    /// file system's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TrayRunner.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("No TrayRunner.slnx above the tests.");
    }
}
