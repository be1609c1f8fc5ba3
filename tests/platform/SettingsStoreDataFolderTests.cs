/*
 * Checks which folder DataFolder.Resolve picks, and that a JsonSettingsStore given that folder
 * writes its progress file there. Environment variables reach Resolve through a lookup delegate,
 * so the cases set them without touching the real process environment. The order under test is the
 * command line value, TRAYRUNNER_DATA, XDG_DATA_HOME with a trayrunner subfolder, then the
 * platform's local application data folder.
 */
using TrayRunner.Engine;

namespace TrayRunner.Tests;

public class SettingsStoreDataFolderTests
{
    private static readonly string Root = Path.GetTempPath();

    public static TheoryData<string?, string?, string?, string> Cases => new()
    {
        // --data-dir, TRAYRUNNER_DATA, XDG_DATA_HOME, expected
        { "/games/save", "/env/data", "/xdg", "/games/save" },
        { null, "/env/data", "/xdg", "/env/data" },
        { "", "/env/data", "/xdg", "/env/data" },
        { null, null, "/xdg", Path.Combine("/xdg", "trayrunner") },
        { null, "", "/xdg", Path.Combine("/xdg", "trayrunner") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolve_Overrides_FirstGivenWins(string? cli, string? env, string? xdg, string expected)
    {
        string resolved = DataFolder.Resolve(cli, name => name switch
        {
            "TRAYRUNNER_DATA" => env,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        });

        Assert.Equal(expected, resolved);
    }

    /// <summary>
    /// A relative XDG_DATA_HOME counts as not given, just like null and the empty string, so
    /// "relative/xdg" ends in the local application data folder.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/xdg")]
    public void Resolve_NoUsableOverride_UsesLocalApplicationData(string? xdg)
    {
        string resolved = DataFolder.Resolve(null, name => name == "XDG_DATA_HOME" ? xdg : null);

        // DoNotVerify returns the path even if the folder does not exist; the default option would
        // give an empty string there, and the expected path would shrink to "trayrunner".
        string local = Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(local, "trayrunner"), resolved);
    }

    [Fact]
    public void Resolve_DataFolder_IsWhereTheStoreWrites()
    {
        // Only the name is made here; the store has to create the folder.
        string dir = Path.Combine(Root, "trayrunner-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            string folder = DataFolder.Resolve(null, name => name == "TRAYRUNNER_DATA" ? dir : null);
            // The store is disposed before the check, so it has let go of its lock file when the
            // folder is deleted.
            using (var store = new JsonSettingsStore(folder, new SilentLog())) store.SetInt("LevelNo", 1);

            Assert.True(File.Exists(Path.Combine(dir, "progress.json")));
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class SilentLog : ILog
    {
        public void Error(string message)
        {
        }

        public void Warning(string message)
        {
        }

        public void Info(string message)
        {
        }
    }
}
