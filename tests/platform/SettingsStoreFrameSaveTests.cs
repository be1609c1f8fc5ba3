/*
 * Drives JsonSettingsStore.SetInt against a real temporary folder, then compares the allocated
 * bytes, progress.json, its .bak copy and the log with what the save should have left. Tests put
 * files in place first and open the store afterwards, because the store reads the folder when it
 * is constructed. Stores made by Open are collected in _open, and Dispose releases them before it
 * deletes the folder.
 */
using System.Text;
using System.Text.Json;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>
/// A save made in play (a level's result) runs on the frame thread: it must allocate nothing, and
/// still be on disk, whole, with the previous file as the backup, before it returns; when the quick
/// way cannot save, the ordinary way does, or says why and loses nothing.
/// </summary>
public sealed class SettingsStoreFrameSaveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trayrunner-framesave-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLog _log = new();
    private readonly List<JsonSettingsStore> _open = new();

    /// <summary>
    /// The folder has to exist before a test body runs, since several tests write progress.json
    /// before they open a store.
    /// </summary>
    public SettingsStoreFrameSaveTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (var s in _open) s.Dispose();
        // The check is needed because one case deletes the folder itself.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string MainPath => Path.Combine(_dir, "progress.json");
    private string BackupPath => MainPath + ".bak";

    private JsonSettingsStore Open(string? folder = null)
    {
        var store = new JsonSettingsStore(folder ?? _dir, _log);
        _open.Add(store);
        return store;
    }

    /// <summary>
    /// Throws if the file is missing, is not JSON or has no LevelNo, so a half-written file fails
    /// the test that reads it.
    /// </summary>
    private static int Level(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("values").GetProperty("LevelNo").GetInt32();
    }

    private List<string> Warnings() => _log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

    private string[] LeftoverTemporaryFiles() => Directory.GetFiles(_dir, "*" + AtomicFile.TempMarker + "*");

    public static TheoryData<string> Saves => new() { "first save, no file yet", "over a file, keeping it as the backup", "a key the file does not have yet" };

    [Theory]
    [MemberData(nameof(Saves))]
    public void SetInt_InPlay_AllocatesNothingAndIsOnDiskWithItsBackup(string save)
    {
        if (save != "first save, no file yet") File.WriteAllText(MainPath, """{"version":1,"values":{"LevelNo":3}}""");
        var store = Open();
        // Guards the measurement: the zero below is only promised while the store reports that it
        // can save without allocating.
        Assert.True(store.SavesWithoutAllocating);
        var key = save == "a key the file does not have yet" ? "SteerHintSeen" : "LevelNo";

        // The counter covers the current thread only, so other test threads do not disturb it.
        // Nothing but the SetInt call may stand between the two readings, since an assertion there
        // could allocate and be counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        store.SetInt(key, 5);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        using (var doc = JsonDocument.Parse(File.ReadAllText(MainPath)))
            Assert.Equal(5, doc.RootElement.GetProperty("values").GetProperty(key).GetInt32());
        // The first save has no earlier file to keep. In the other two cases the backup is the
        // file written above, so it still says 3, also when the key being saved is SteerHintSeen.
        if (save == "first save, no file yet") Assert.False(File.Exists(BackupPath));
        else Assert.Equal(3, Level(BackupPath));
        Assert.Empty(LeftoverTemporaryFiles());
        Assert.Empty(Warnings());
    }

    [Fact]
    public void SetInt_InPlay_WritesWhatTheOrdinarySaveWrites()
    {
        // A key of another type is set aside and written back verbatim, after the integers, in key order.
        File.WriteAllText(MainPath, """{"version":1,"values":{"Zeta":"x","LevelNo":3,"Name":[1,2]}}""");
        var store = Open();

        // The first call adds a key and the second changes one, so the final file has been through
        // both kinds of save.
        store.SetInt("MasterVolume", 80);
        store.SetInt("LevelNo", 4);

        using var expected = new MemoryStream();
        // The expected text comes from ProgressFileFormat.Write, with integers as numbers and the
        // other keys as raw JSON text. The whole text is compared, so a difference in spacing or
        // key order fails as well as a wrong value.
        ProgressFileFormat.Write(expected,
            new Dictionary<string, int>(StringComparer.Ordinal) { ["LevelNo"] = 4, ["MasterVolume"] = 80 },
            new Dictionary<string, string>(StringComparer.Ordinal) { ["Zeta"] = "\"x\"", ["Name"] = "[1,2]" });
        Assert.Equal(Encoding.UTF8.GetString(expected.ToArray()), File.ReadAllText(MainPath));
    }

    [Fact]
    public void SetInt_InPlay_TheBackupIsTheFileBeforeEachSave_NotASecondNameOfTheNewOne()
    {
        var store = Open();
        for (var level = 1; level <= 4; level++) store.SetInt("LevelNo", level);

        Assert.Equal(4, Level(MainPath));
        Assert.Equal(3, Level(BackupPath));
        // WriteAllText rewrites the existing file in place. If the backup were a hard link to it,
        // the edit would show there too and Level would throw on text that is not JSON.
        File.WriteAllText(MainPath, "edited by hand");
        Assert.Equal(3, Level(BackupPath));
    }

    public static TheoryData<string, bool> InTheWay => new()
    {
        // The quick way cannot place the backup; the ordinary way cannot either: nothing changes, one warning.
        { "a folder where the backup goes", false },
        // The quick way finds no folder; the ordinary way makes it again and saves.
        { "the data folder removed after the start", true },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void SetInt_SomethingInTheWay_SavesTheOrdinaryWayOrSaysWhyAndLosesNothing(string obstacle, bool saved)
    {
        File.WriteAllText(MainPath, """{"version":1,"values":{"LevelNo":3}}""");
        var store = Open();
        switch (obstacle)
        {
            case "a folder where the backup goes":
                Directory.CreateDirectory(BackupPath);
                break;
            case "the data folder removed after the start":
                // The store still has its lock file open here; on Unix an open file can be
                // unlinked, so the deletion goes through.
                Directory.Delete(_dir, recursive: true);
                break;
        }

        store.SetInt("LevelNo", 7);

        // The value in memory is the new one in both cases, whether or not it reached the disk.
        Assert.Equal(7, store.GetInt("LevelNo"));
        if (saved)
        {
            Assert.Equal(7, Level(MainPath));
            // A save that succeeds by the ordinary way counts as a plain success: no problem is
            // reported and nothing is logged.
            Assert.Null(store.SaveProblem);
            Assert.Empty(Warnings());
        }
        else
        {
            Assert.Equal(3, Level(MainPath));
            Assert.NotNull(store.SaveProblem);
            Assert.Contains(MainPath, Assert.Single(Warnings()), StringComparison.Ordinal);
            Assert.True(Directory.Exists(BackupPath));
        }
        // GetFiles lists files and not folders, so the obstacle at the backup path does not
        // appear. In the other case the call also needs the folder to be back, as it throws on a
        // missing one.
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => AtomicFile.IsTempNameOf(Path.GetFileName(f), "progress.json"));
    }
}
