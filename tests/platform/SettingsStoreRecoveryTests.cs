/*
 * Puts a missing, odd or partly readable progress file in a temporary folder, or a second store
 * beside the first, then opens a JsonSettingsStore and checks what it reads, warns about and
 * writes. WarningLog gathers the messages so that tests can count them as well as read them.
 * Stores made by Open stay alive together until Dispose, so a second one competes for the folder's
 * lock. MakeOdd builds the things at the progress path that are not ordinary readable files.
 */
using System.Diagnostics;
using System.Text.Json;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>What a kill, a second game, an odd file or a bad key leaves behind: nothing may be lost.</summary>
public sealed class SettingsStoreRecoveryTests : IDisposable
{
    /// <summary>
    /// Written without spaces, whereas the store writes "LevelNo": 4 with one, so tests can tell
    /// this text from a file the store has saved.
    /// </summary>
    private const string Good = """{"version":1,"values":{"LevelNo":4}}""";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trayrunner-recovery-" + Guid.NewGuid().ToString("N"));
    private readonly WarningLog _log = new();
    private readonly List<JsonSettingsStore> _open = new();

    public SettingsStoreRecoveryTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (var s in _open) s.Dispose();
        // Entries are removed one at a time so that links go as links: only a real folder is
        // deleted with its contents, and a link is unlinked without touching its target. The last
        // call deletes an empty folder only, so the stores must have been disposed first.
        foreach (var f in Directory.EnumerateFileSystemEntries(_dir))
            if (File.GetAttributes(f).HasFlag(FileAttributes.Directory) && !File.GetAttributes(f).HasFlag(FileAttributes.ReparsePoint))
                Directory.Delete(f, true);
            else
                File.Delete(f);
        Directory.Delete(_dir);
    }

    private string MainPath => Path.Combine(_dir, "progress.json");
    private string BackupPath => MainPath + ".bak";

    private JsonSettingsStore Open(ILog? log = null)
    {
        var s = new JsonSettingsStore(_dir, log ?? _log);
        _open.Add(s);
        return s;
    }

    private static bool IsRoot => Environment.UserName == "root";

    [Fact]
    public void MissingFile_BesideAGoodBackup_IsRestoredWithAWarning()
    {
        File.WriteAllText(BackupPath, Good);

        var store = Open();

        Assert.Equal(4, store.GetInt("LevelNo"));
        Assert.Contains(BackupPath, Assert.Single(_log.Warnings));
        // The space after the colon shows that the main file was written by the store at start,
        // before any SetInt, and is not a byte copy of the backup.
        Assert.Contains("\"LevelNo\": 4", File.ReadAllText(MainPath));
        store.SetInt("LevelNo", 5);
        // The restored file becomes the new backup on the next save, so the level from before that
        // save is still kept.
        Assert.Contains("\"LevelNo\": 4", File.ReadAllText(BackupPath));
    }

    [Fact]
    public void MissingFile_BesideADamagedBackup_StartsFromNothingAndSaysSo()
    {
        File.WriteAllText(BackupPath, "{ broken");

        var store = Open();

        Assert.Equal(0, store.GetInt("LevelNo"));
        Assert.Contains("unusable", Assert.Single(_log.Warnings));
        // The damaged backup stays as it was, so its text can still be looked at.
        Assert.Equal("{ broken", File.ReadAllText(BackupPath));
    }

    public static TheoryData<string> OddPaths
    {
        get
        {
            var data = new TheoryData<string> { "fifo", "folder", "device", "broken link" };
            // Root reads every file whatever its permissions, so that case only exists for players.
            if (Environment.UserName != "root") data.Add("unreadable");
            return data;
        }
    }

    /// <summary>
    /// The attribute lets the Unix-only file mode call pass the platform analyzer; callers have to
    /// check for Linux first, as the test below does.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private void MakeOdd(string kind)
    {
        switch (kind)
        {
            case "fifo":
                // Waiting for mkfifo to exit makes sure that the pipe exists before the store
                // opens. Opening a pipe for reading blocks until a writer comes, so a store that
                // simply read the path would hang.
                Process.Start("mkfifo", MainPath)!.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(MainPath);
                break;
            case "device":
                // Reads from /dev/zero do not end, so the store has to turn this path down without
                // trying to read it to the end.
                File.CreateSymbolicLink(MainPath, "/dev/zero");
                break;
            case "broken link":
                File.CreateSymbolicLink(MainPath, Path.Combine(_dir, "moved-away.json"));
                break;
            case "unreadable":
                File.WriteAllText(MainPath, Good);
                // With no permission bits set, an ordinary user cannot open the file, although its
                // content is good.
                File.SetUnixFileMode(MainPath, UnixFileMode.None);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(OddPaths))]
    public void OddThingAtTheProgressPath_IsLeftUntouchedAndTheSessionRunsWithoutSaving(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        MakeOdd(kind);
        var before = File.GetLastWriteTimeUtc(MainPath);

        var store = Open();
        store.SetInt("LevelNo", 9);

        Assert.Equal(9, store.GetInt("LevelNo"));
        Assert.False(store.CanSave);
        Assert.False(string.IsNullOrEmpty(store.SaveProblem));
        Assert.Single(_log.Warnings);
        // A corrupt copy would mean that the thing had been judged as damaged content and moved
        // aside, which must not happen to something the store could not read.
        Assert.Empty(Directory.GetFiles(_dir, "progress.json.corrupt-*"));
        Assert.Equal(before, File.GetLastWriteTimeUtc(MainPath));
        // The thing must still be of its own kind: a folder only in the folder case, a link only
        // for the device and the broken link. A save that replaced a link with a file would fail
        // here.
        Assert.Equal(kind == "folder", Directory.Exists(MainPath));
        Assert.Equal(kind is "device" or "broken link", new FileInfo(MainPath).LinkTarget is not null);
    }

    [Fact]
    public void ExtraKeyOfAnotherType_KeepsTheLevelAndIsWrittenBackAsItWas()
    {
        File.WriteAllText(MainPath, """{"version":1,"values":{"LevelNo":6,"Volume":0.75,"Name":"x"}}""");

        var store = Open();
        Assert.Equal(6, store.GetInt("LevelNo"));
        // Volume and Name are both set aside, yet one warning is logged, and it has to name
        // Volume.
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains("\"Volume\"", warning);
        Assert.Empty(Directory.GetFiles(_dir, "progress.json.corrupt-*"));

        store.SetInt("LevelNo", 7);
        using var doc = JsonDocument.Parse(File.ReadAllText(MainPath));
        var values = doc.RootElement.GetProperty("values");
        Assert.Equal(7, values.GetProperty("LevelNo").GetInt32());
        Assert.Equal(0.75, values.GetProperty("Volume").GetDouble());
        Assert.Equal("x", values.GetProperty("Name").GetString());
    }

    [Fact]
    public void KeyOfAnotherType_SetByTheGameLater_IsReplaced()
    {
        File.WriteAllText(MainPath, """{"version":1,"values":{"LevelNo":"three"}}""");
        var store = Open();
        Assert.Equal(0, store.GetInt("LevelNo"));

        store.SetInt("LevelNo", 2);

        // Were the old text still written after the integers, GetProperty would pick that later
        // duplicate and GetInt32 would throw on a string.
        using var doc = JsonDocument.Parse(File.ReadAllText(MainPath));
        Assert.Equal(2, doc.RootElement.GetProperty("values").GetProperty("LevelNo").GetInt32());
    }

    [Fact]
    public void SecondGameOnOneFolder_WarnsAndNeverWrites_TheFirstSavesOn()
    {
        var first = Open();
        first.SetInt("LevelNo", 3);
        // The second store gets its own log, so the single warning counted below can only be its
        // own.
        var secondLog = new WarningLog();

        var second = Open(secondLog);
        second.SetInt("LevelNo", 99);
        first.SetInt("LevelNo", 4);

        Assert.False(second.CanSave);
        Assert.Contains("Another game", Assert.Single(secondLog.Warnings));
        // A store that is refused the lock still reads the file, which is how the 4 is checked
        // while the first game runs on.
        Assert.Equal(4, Open(new WarningLog()).GetInt("LevelNo"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));

        // The first store's exit is enough for the third to save, even though the two refused
        // stores are still open; they hold no lock.
        first.Dispose();
        var third = Open(new WarningLog());
        Assert.True(third.CanSave);
        Assert.Equal(4, third.GetInt("LevelNo"));
    }

    [Fact]
    public void RepeatedSaveFailures_WarnOnceThenAreCountedAtExit()
    {
        // The folder is taken away after the store has its lock, so every save finds a file in its place.
        var data = Path.Combine(_dir, "data");
        var store = new JsonSettingsStore(data, _log);
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "a file where a folder should be");

        // Four saves fail: the first is logged at once and the other three are only counted, which
        // gives the "3 more" that Dispose logs.
        for (var i = 0; i < 4; i++) store.SetInt("LevelNo", i);
        Assert.Single(_log.Warnings);
        Assert.NotNull(store.SaveProblem);
        store.Dispose();

        Assert.Equal(2, _log.Warnings.Count);
        Assert.Contains("3 more", _log.Warnings[1]);
    }

    private sealed class WarningLog : ILog
    {
        public List<string> Warnings { get; } = [];

        /// <summary>
        /// Errors go into the same list with a prefix, so a test that expects a single warning also
        /// fails on an unexpected error.
        /// </summary>
        public void Error(string message) => Warnings.Add("error: " + message);

        public void Warning(string message) => Warnings.Add(message);

        public void Info(string message)
        {
        }
    }
}
