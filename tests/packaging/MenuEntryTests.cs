/*
 * Reads the packaging files straight from the repository, without installing anything. Two tests
 * parse the files and compare names, icon and version; two more hand them to external validators
 * through Validate. Those two carry ToolFact, which skips them where the tool is missing.
 */
using System.Xml.Linq;
using TrayRunner.Tests.Desktop;

namespace TrayRunner.Tests.Packaging;

/// <summary>The menu entry and the AppStream file agree with each other and with what the release ships.</summary>
public class MenuEntryTests
{
    private const string AppId = "org.trayrunner.TrayRunner";
    /// <summary>
    /// Worked out once, when the type is initialized; if no repository root is found, the tests
    /// fail with a type initialization error.
    /// </summary>
    private static readonly string Folder = Path.Combine(RepoRoot(), "packaging", "linux");

    [Fact]
    public void MenuEntry_Keys_StartTheProgramWithItsIconAsAGame()
    {
        // Splits at the first '=', so a value may hold more of them: "A=b=c" gives key A and value
        // "b=c". A key that occurs twice makes ToDictionary throw.
        var keys = File.ReadAllLines(Path.Combine(Folder, $"{AppId}.desktop"))
            .SkipWhile(l => l != "[Desktop Entry]").Skip(1)
            .Where(l => l.Contains('='))
            .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("TrayRunner", keys["Name"]);
        // The bare name belongs to the source entry; install.sh writes the full quoted path into
        // the installed copy.
        Assert.Equal("trayrunner", keys["Exec"]);
        Assert.Equal("trayrunner", keys["Icon"]);
        Assert.Equal("false", keys["Terminal"]);
        Assert.StartsWith("Game;", keys["Categories"]);
        // The window's class is its title, so the desktop can tie the window to this entry.
        Assert.Equal("TrayRunner", keys["StartupWMClass"]);
        Assert.True(File.Exists(Path.Combine(Folder, "icons", "trayrunner-48.png")));
    }

    [Fact]
    public void Metainfo_IdLaunchableAndBinary_MatchTheEntryAndTheProgram()
    {
        var doc = XDocument.Load(Path.Combine(Folder, $"{AppId}.metainfo.xml"));
        var component = doc.Root!;

        Assert.Equal(AppId, component.Element("id")!.Value);
        Assert.Equal($"{AppId}.desktop", component.Element("launchable")!.Value);
        Assert.Equal("trayrunner", component.Element("provides")!.Element("binary")!.Value);
        Assert.Equal("trayrunner", component.Element("icon")!.Value);
        var version = File.ReadAllText(Path.Combine(RepoRoot(), "desktop", "TrayRunner.Desktop.csproj"));
        // Takes the first release in document order, so a new version must go at the top of the
        // list and into the project file together.
        var release = component.Element("releases")!.Elements("release").First().Attribute("version")!.Value;
        Assert.Contains($"<Version>{release}</Version>", version);
    }

    // The desktop's own checkers, where they are installed (desktop-file-utils, appstream).
    [ToolFact("desktop-file-validate")]
    public void MenuEntry_DesktopFileValidate_FindsNothingWrong() =>
        Validate("desktop-file-validate", Path.Combine(Folder, $"{AppId}.desktop"));

    /// <summary>
    /// With --no-net the validator does not check web links, so the result does not hang on a
    /// connection.
    /// </summary>
    [ToolFact("appstreamcli")]
    public void Metainfo_AppstreamValidate_FindsNothingWrong() =>
        Validate("appstreamcli", "validate", "--no-net", Path.Combine(Folder, $"{AppId}.metainfo.xml"));

    /// <summary>
    /// The tool must be on PATH, which ToolFact ensures for its callers. Both output streams go
    /// into the failure message, whichever one the tool reports on.
    /// </summary>
    private static void Validate(string tool, params string[] args)
    {
        var result = DesktopProcess.Run(DesktopProcess.FindOnPath(tool)!, args);
        Assert.True(result.ExitCode == 0, $"{tool}: {result.Stdout}{result.Stderr}");
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TrayRunner.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("No TrayRunner.slnx above the tests.");
    }
}

/// <summary>A fact that needs a program on PATH: skipped, saying which, where it is not installed.</summary>
internal sealed class ToolFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped with that text; left null, the test
    /// runs as a normal fact.
    /// </summary>
    public ToolFactAttribute(string tool)
    {
        if (DesktopProcess.FindOnPath(tool) is null) Skip = $"{tool} is not installed";
    }
}
