/*
 * Covers the everyday life of JsonSettingsStore, from reading and saving to falling back on
 * damaged files, with each test working in its own temporary folder. Most tests write files, call
 * Open, then check the values, the files and the warnings. Open stands for a restart: it disposes
 * the store before it, so a test must not go on using an earlier one. Tests that need another
 * folder or file name construct the store themselves and dispose it with using. The last test
 * covers MemorySettingsStore, which is used here without a folder or log.
 */
using System.Text.Json;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Level 2 differs from the default 0 and from the 3 found in several damaged files, so the
    /// value read tells where it came from.
    /// </summary>
    private const string GoodBackup = """{"version":1,"values":{"LevelNo":2}}""";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trayrunner-tests-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLog _log = new();

    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The stores go first, so that the lock file is no longer held when the folder is deleted.
        foreach (var store in _stores) store.Dispose();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private string MainPath => Path.Combine(_dir, "progress.json");

    private string BackupPath => MainPath + ".bak";

    private string[] CorruptFiles() => Directory.GetFiles(_dir, "progress.json.corrupt-*");

    /// <summary>
    /// Holds at most one store, because Open clears it before adding the new one.
    /// </summary>
    private readonly List<JsonSettingsStore> _stores = new();

    // Each open is the next start of the game: the previous one has exited and released the folder.
    private JsonSettingsStore Open(TimeProvider? time = null, ILog? log = null)
    {
        // The order matters: while an earlier store is alive it holds the lock, and the new one
        // could read but not save.
        foreach (var previous in _stores) previous.Dispose();
        _stores.Clear();
        var store = new JsonSettingsStore(_dir, log ?? _log, time: time);
        _stores.Add(store);
        return store;
    }

    /// <summary>
    /// Checks the version as well, so each test that reads a level through here also confirms that
    /// the file is a complete version 1 file.
    /// </summary>
    private static int ReadLevel(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        return doc.RootElement.GetProperty("values").GetProperty("LevelNo").GetInt32();
    }

    [Fact]
    public void SetInt_ThenNewStore_ReadsTheValueBack()
    {
        Open().SetInt("LevelNo", 7);

        JsonSettingsStore reopened = Open();

        Assert.Equal(7, reopened.GetInt("LevelNo"));
        Assert.True(reopened.HasKey("LevelNo"));
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void SetInt_FileOnDisk_HasVersionAndValues()
    {
        Open().SetInt("LevelNo", 3);

        Assert.Equal(3, ReadLevel(MainPath));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }

    [Fact]
    public void GetInt_AbsentFile_ReadsDefault()
    {
        JsonSettingsStore store = Open();

        Assert.Equal(0, store.GetInt("LevelNo"));
        Assert.Equal(-1, store.GetInt("LevelNo", -1));
        Assert.False(store.HasKey("LevelNo"));
        Assert.Empty(_log.Warnings);
        // Opening a store on an empty folder must not create the file; only a save does.
        Assert.False(File.Exists(MainPath));
    }

    [Fact]
    public void GetInt_AbsentKey_ReadsDefault()
    {
        File.WriteAllText(MainPath, """{"version":1,"values":{"Other":5}}""");

        JsonSettingsStore store = Open();

        Assert.Equal(0, store.GetInt("LevelNo"));
        Assert.Equal(5, store.GetInt("Other"));
    }

    /// <summary>
    /// These forms must not count as damage: keys in either order, space around the object, a
    /// leading byte order mark, an unknown top-level key, and an empty values object, which reads
    /// as the default 0.
    /// </summary>
    [Theory]
    [InlineData("""{"version":1,"values":{"LevelNo":3}}""", 3)]
    [InlineData("""  {"values":{"LevelNo":-4},"version":1}  """, -4)]
    [InlineData("\uFEFF{\"version\":1,\"values\":{\"LevelNo\":9}}", 9)]
    [InlineData("""{"version":1,"values":{"LevelNo":2147483647},"note":"from a later patch"}""", int.MaxValue)]
    [InlineData("""{"version":1,"values":{}}""", 0)]
    public void Constructor_WellFormedFile_ReadsWithoutWarning(string content, int expected)
    {
        // WriteAllText adds no byte order mark of its own, so the one in the third row comes from
        // the string.
        File.WriteAllText(MainPath, content);

        Assert.Equal(expected, Open().GetInt("LevelNo"));
        Assert.Empty(_log.Warnings);
        Assert.Empty(CorruptFiles());
    }

    /// <summary>
    /// Gives 13 contents, each with and without a backup, so 26 cases. Valid JSON of the wrong
    /// shape counts as damage too: an array or null at the top, values that is not an object, a
    /// version that is missing, a string or 2, and text after the closing brace.
    /// </summary>
    public static TheoryData<string, bool> DamagedFiles
    {
        get
        {
            string[] contents =
            [
                "",
                "   \n",
                """{"version":1,"values":{"LevelNo":3""",
                "\u0000\u0001garbage\u00ff",
                "not json at all",
                "[1,2,3]",
                "null",
                """{"version":1,"values":[3]}""",
                """{"version":1}""",
                """{"values":{"LevelNo":3}}""",
                """{"version":"1","values":{"LevelNo":3}}""",
                """{"version":2,"values":{"LevelNo":3}}""",
                """{"version":1,"values":{"LevelNo":3}} trailing""",
            ];
            var data = new TheoryData<string, bool>();
            foreach (string c in contents)
            {
                data.Add(c, true);
                data.Add(c, false);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Constructor_DamagedFile_FallsBackKeepsItAsideAndWarns(string content, bool hasBackup)
    {
        File.WriteAllText(MainPath, content);
        if (hasBackup)
            File.WriteAllText(BackupPath, GoodBackup);

        JsonSettingsStore store = Open();

        // Several contents hold a readable LevelNo of 3, but it must not be used: the answer is
        // the backup's 2, or 0 without one.
        Assert.Equal(hasBackup ? 2 : 0, store.GetInt("LevelNo"));
        string aside = Assert.Single(CorruptFiles());
        // The name ends in a UTC stamp of eight digits, T, six digits and Z. The $ rules out a
        // counter after it, since this is the first damaged file in the folder.
        Assert.Matches(@"progress\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        string warning = Assert.Single(_log.Warnings);
        Assert.Contains(aside, warning, StringComparison.Ordinal);

        // Saving has to work again after the fallback, and neither this save nor the restart below
        // may touch the copy set aside.
        store.SetInt("LevelNo", 5);

        Assert.Equal(5, ReadLevel(MainPath));
        Assert.Equal(5, Open(log: new CapturingLog()).GetInt("LevelNo"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Constructor_DamagedFileRestoredFromBackup_NextStartReadsItWithoutTheBackup()
    {
        File.WriteAllText(MainPath, "{");
        File.WriteAllText(BackupPath, GoodBackup);
        // Opening alone must write the restored values back to progress.json. With the backup
        // deleted before the next start, the 2 can only come from there.
        Open();
        File.Delete(BackupPath);

        var log = new CapturingLog();
        Assert.Equal(2, Open(log: log).GetInt("LevelNo"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Constructor_DamagedFileAndDamagedBackup_StartsEmptyAndSaysSo()
    {
        File.WriteAllText(MainPath, "{");
        File.WriteAllText(BackupPath, "also broken");

        JsonSettingsStore store = Open();

        Assert.Equal(0, store.GetInt("LevelNo"));
        string warning = Assert.Single(_log.Warnings);
        // The one warning has to name the backup as well, because the player loses the level in
        // both files.
        Assert.Contains(BackupPath, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Constructor_DamagedTwiceInOneSecond_KeepsBothCopiesUnderDistinctNames()
    {
        // The fixed clock gives the three damaged files the same stamp, 20310405T060708Z, so the
        // second and third copies need the endings -1 and -2 to avoid replacing the first.
        var clock = new FixedClock(new DateTimeOffset(2031, 4, 5, 6, 7, 8, TimeSpan.Zero));
        File.WriteAllText(MainPath, "first damage");
        Open(clock);
        // Each round spoils the main file again between two starts, whatever the start before left
        // at that path.
        File.WriteAllText(MainPath, "second damage");
        Open(clock);
        File.WriteAllText(MainPath, "third damage");
        Open(clock);

        string stamp = MainPath + ".corrupt-20310405T060708Z";
        Assert.Equal("first damage", File.ReadAllText(stamp));
        Assert.Equal("second damage", File.ReadAllText(stamp + "-1"));
        Assert.Equal("third damage", File.ReadAllText(stamp + "-2"));
        Assert.Equal(3, _log.Warnings.Count);
    }

    [Fact]
    public void SetInt_SecondWrite_KeepsThePreviousFileAsBackup()
    {
        JsonSettingsStore store = Open();
        store.SetInt("LevelNo", 1);
        // The first save finds no file to keep, so a backup exists only from the second save on.
        Assert.False(File.Exists(BackupPath));

        store.SetInt("LevelNo", 2);

        Assert.Equal(1, ReadLevel(BackupPath));
        Assert.Equal(2, ReadLevel(MainPath));
    }

    [Fact]
    public void SetInt_FolderBelowARegularFile_WarnsOnceAndKeepsValuesInMemory()
    {
        // No folder can be created beneath a regular file, so the store has nowhere to save from
        // the start.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        using var store = new JsonSettingsStore(Path.Combine(blocker, "data"), _log);

        store.SetInt("LevelNo", 4);
        store.SetInt("LevelNo", 6);
        store.SetInt("Other", 1);

        Assert.Equal(6, store.GetInt("LevelNo"));
        Assert.Equal(1, store.GetInt("Other"));
        // Three SetInt calls leave one warning here, so a player is not told again at each save.
        // The check runs before the store is disposed, because Dispose can add a message of its
        // own.
        string warning = Assert.Single(_log.Warnings);
        Assert.Contains(Path.Combine(blocker, "data"), warning, StringComparison.Ordinal);
    }

    [Fact]
    public void SetInt_FolderMissing_CreatesIt()
    {
        // Neither a nor b exists yet, so the store has to create both levels.
        string nested = Path.Combine(_dir, "a", "b");

        using (var store = new JsonSettingsStore(nested, _log)) store.SetInt("LevelNo", 8);

        Assert.Equal(8, ReadLevel(Path.Combine(nested, "progress.json")));
    }

    [Fact]
    public void SetInt_ProgressPathIsAFolder_WarnsAndNeverThrows()
    {
        Directory.CreateDirectory(MainPath);
        JsonSettingsStore store = Open();

        store.SetInt("LevelNo", 3);

        Assert.Equal(3, store.GetInt("LevelNo"));
        // The warning comes from the path being a folder; SetInt afterwards adds none and only
        // keeps the value in memory.
        Assert.Single(_log.Warnings);
        Assert.True(Directory.Exists(MainPath));
    }

    [Fact]
    public void Constructor_CustomFileName_UsesIt()
    {
        using (var store = new JsonSettingsStore(_dir, _log, "other.json")) store.SetInt("LevelNo", 2);

        Assert.Equal(2, ReadLevel(Path.Combine(_dir, "other.json")));
        // The custom name must replace the default one and not be written in addition to it.
        Assert.False(File.Exists(MainPath));
    }

    [Fact]
    public void MemorySettingsStore_SetThenGet_ReadsBackAndDefaultsOtherwise()
    {
        var store = new MemorySettingsStore();
        Assert.Equal(0, store.GetInt("LevelNo"));
        // The default comes back only while the key is absent: the same default of 9 gives way to
        // the stored 4 after SetInt.
        Assert.Equal(9, store.GetInt("LevelNo", 9));
        Assert.False(store.HasKey("LevelNo"));

        store.SetInt("LevelNo", 4);

        Assert.Equal(4, store.GetInt("LevelNo", 9));
        Assert.True(store.HasKey("LevelNo"));
        // The constructor also takes key and value pairs as starting values.
        Assert.Equal(3, new MemorySettingsStore([new("LevelNo", 3)]).GetInt("LevelNo"));
    }

    /// <summary>
    /// Within this class the name means this nested type with its Warnings list, not the
    /// CapturingLog with Entries that the frame save and lock tests use.
    /// </summary>
    private sealed class CapturingLog : ILog
    {
        public List<string> Warnings { get; } = [];

        public List<string> Errors { get; } = [];

        public void Error(string message) => Errors.Add(message);

        public void Warning(string message) => Warnings.Add(message);

        public void Info(string message)
        {
        }
    }

    /// <summary>
    /// Returns the same instant on each call, which is what makes the corrupt file names above
    /// predictable.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
