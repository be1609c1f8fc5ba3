/*
 * Sets up a temporary folder, opens one or more JsonSettingsStore objects on it and checks
 * CanSave, SaveProblem, the warnings and the files left behind. A further Open leaves the earlier
 * store alive, so it stands for a second game running at the same time; a session ends when its
 * store is disposed. Tests that expect a refused store often give it a log of its own. Where the
 * age of a file matters, the store gets a FixedClock in place of the system time.
 */
using System.Text.Json;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>The folder's lock, the leftovers of killed saves, links at the progress path, and odd ways of writing a number.</summary>
public sealed class SettingsStoreLockTests : IDisposable
{
    /// <summary>
    /// CreateTempSubdirectory both picks a unique name and creates the folder, so no constructor is
    /// needed.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("trayrunner-lock-").FullName;
    private readonly CapturingLog _log = new();
    private readonly List<JsonSettingsStore> _open = new();

    public void Dispose()
    {
        // Some stores were already disposed by their test, so the store's Dispose has to bear a
        // second call.
        foreach (var s in _open) s.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string MainPath => Path.Combine(_dir, "progress.json");
    private string LockPath => MainPath + ".lock";

    private JsonSettingsStore Open(ILog? log = null, TimeProvider? time = null)
    {
        var s = new JsonSettingsStore(_dir, log ?? _log, time: time);
        _open.Add(s);
        return s;
    }

    public static TheoryData<string> UnlockablePaths => new() { "folder at the lock's path", "link into a missing folder" };

    [Theory]
    [MemberData(nameof(UnlockablePaths))]
    public void LockThatCannotBeTaken_SessionRunsWithoutSavingAndSaysWhy(string kind)
    {
        File.WriteAllText(MainPath, """{"version":1,"values":{"LevelNo":4}}""");
        if (kind.StartsWith("folder", StringComparison.Ordinal)) Directory.CreateDirectory(LockPath);
        else File.CreateSymbolicLink(LockPath, Path.Combine(_dir, "gone", "x.lock"));

        var store = Open();
        store.SetInt("LevelNo", 9);

        Assert.False(store.CanSave);
        Assert.Contains("lock", store.SaveProblem);
        Assert.Contains(Warnings(_log), w => w.Contains(LockPath, StringComparison.Ordinal));
        Assert.Equal(9, store.GetInt("LevelNo"));
        // The text without a space after the colon is the one written above; the store itself
        // writes "LevelNo": 4 with a space. The match therefore shows that the file was not
        // rewritten, not even with the same value.
        Assert.Contains("\"LevelNo\":4", File.ReadAllText(MainPath));
    }

    [Fact]
    public void LockFile_IsRemovedAtExit_OnlyByTheGameThatHeldIt()
    {
        var first = Open();
        Assert.True(File.Exists(LockPath));
        var second = Open(new CapturingLog());
        Assert.False(second.CanSave);
        Assert.Equal("another game is using the data folder", second.SaveProblem);

        // A store that was refused the lock must leave the file alone when it exits, otherwise a
        // third game could start saving while the first still runs.
        second.Dispose();
        Assert.True(File.Exists(LockPath));
        first.Dispose();
        Assert.False(File.Exists(LockPath));

        var third = Open(new CapturingLog());
        Assert.True(third.CanSave);
        Assert.Null(third.SaveProblem);
    }

    [Fact]
    public void LockFileRemovedUnderAHolder_IsNotTakenTwice()
    {
        // The holder's file is gone from the folder (as when it exits); a new game makes its own and holds it.
        var first = Open();
        // Deleting the file takes away its name but not the handle that first holds. The second
        // store finds nothing at the path, makes a new file and locks that; the third meets the
        // second's file and is refused.
        File.Delete(LockPath);
        var second = Open(new CapturingLog());

        Assert.True(second.CanSave);
        Assert.True(File.Exists(LockPath));
        var third = Open(new CapturingLog());
        Assert.False(third.CanSave);
        GC.KeepAlive(first);
    }

    /// <summary>
    /// A name is removed only if it is progress.json.tmp-, digits, a dash and 32 lowercase hex
    /// digits with nothing after them, and the file is older than the session. Upper-case hex, a
    /// .keep ending, another base name or a recent write time each keep the file.
    /// </summary>
    public static TheoryData<string, bool, bool> TempFiles => new()
    {
        // name, written before the session began, removed
        { "progress.json.tmp-123-0123456789abcdef0123456789abcdef", true, true },
        { "progress.json.tmp-9-ffffffffffffffffffffffffffffffff", true, true },
        { "progress.json.tmp-123-0123456789abcdef0123456789abcdef", false, false },
        { "progress.json.tmp-notes.txt", true, false },
        { "progress.json.tmp-123-0123456789ABCDEF0123456789ABCDEF", true, false },
        { "progress.json.tmp-123-0123456789abcdef0123456789abcdef.keep", true, false },
        { "other.json.tmp-123-0123456789abcdef0123456789abcdef", true, false },
        { "progress.json.bak", true, false },
    };

    [Theory]
    [MemberData(nameof(TempFiles))]
    public void StaleTemporaryFiles_OfTheStoresOwnPattern_AreRemovedAtStart(string name, bool old, bool removed)
    {
        var start = new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "{}");
        // The time is set after the write, which would otherwise stamp the file with the real
        // clock. With the start at 12:00 an old file gets 11:55 and a new one 12:05.
        File.SetLastWriteTimeUtc(path, (old ? start.AddMinutes(-5) : start.AddMinutes(5)).UtcDateTime);

        Open(time: new FixedClock(start));

        Assert.Equal(!removed, File.Exists(path));
    }

    [Fact]
    public void StaleTemporaryFiles_UnderAnotherGamesLock_AreLeftAlone()
    {
        // This store takes the lock and does its own clean-up before the leftover exists. The file
        // below matches the pattern and is a day old, so only the missing lock keeps the second
        // store from removing it.
        Open();
        var path = Path.Combine(_dir, "progress.json.tmp-123-0123456789abcdef0123456789abcdef");
        File.WriteAllText(path, "{}");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddDays(-1));

        Open(new CapturingLog());

        Assert.True(File.Exists(path));
    }

    [Fact]
    public void LinkToARegularFile_IsReadAndSavedThrough_TheLinkStays()
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "synced")).FullName;
        var real = Path.Combine(elsewhere, "progress.json");
        File.WriteAllText(real, """{"version":1,"values":{"LevelNo":6}}""");
        File.CreateSymbolicLink(MainPath, real);

        var store = Open();
        Assert.Equal(6, store.GetInt("LevelNo"));
        store.SetInt("LevelNo", 7);

        Assert.True(store.CanSave);
        // A save that renamed its new file onto the link's path would turn the link into a regular
        // file, and LinkTarget would be null.
        Assert.NotNull(new FileInfo(MainPath).LinkTarget);
        Assert.Contains("\"LevelNo\": 7", File.ReadAllText(real));
        // The search is in the folder of the real file, to show that the save left no temporary
        // file beside it.
        Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp-*"));
    }

    /// <summary>
    /// What counts is the value and not the spelling: 3.0 and 1e2 are whole numbers and read as 3
    /// and 100. 1e20 is whole too but does not fit an int, so it is treated like 3.5. A number in
    /// quotes is read, with a warning.
    /// </summary>
    public static TheoryData<string, int, string?> StoredNumbers => new()
    {
        // the stored value, what is read (0: not read), what the warning says (null: no warning)
        { "3", 3, null },
        { "3.0", 3, null },
        { "1e2", 100, null },
        { "-2.0", -2, null },
        { "\"5\"", 5, "text" },
        { "3.5", 0, "not a whole number" },
        { "1e20", 0, "not a whole number" },
        { "\"five\"", 0, "not a whole number" },
        { "true", 0, "not a whole number" },
    };

    [Theory]
    [MemberData(nameof(StoredNumbers))]
    public void LevelNumber_WrittenAsAnyWholeNumber_IsRead_TheRestWarns(string stored, int read, string? warning)
    {
        // The value is pasted in as raw JSON, so a row that carries its own quotes becomes a JSON
        // string and the others stay numbers or literals.
        File.WriteAllText(MainPath, """{"version":1,"values":{"LevelNo":""" + stored + "}}");

        var store = Open();

        Assert.Equal(read, store.GetInt("LevelNo"));
        if (warning is null) Assert.Empty(Warnings(_log));
        else Assert.Contains(warning, Assert.Single(Warnings(_log)));
    }

    [Fact]
    public void DuplicateKeys_TheLastWins_WithAWarning()
    {
        File.WriteAllText(MainPath, """{"version":1,"values":{"LevelNo":4,"Muted":1,"LevelNo":8}}""");

        var store = Open();

        Assert.Equal(8, store.GetInt("LevelNo"));
        var warning = Assert.Single(Warnings(_log));
        Assert.Contains("\"LevelNo\" appears 2 times", warning);
        // Saving another key rewrites the whole file, so LevelNo must come back from what the
        // store kept at load, which is the later value 8.
        store.SetInt("Muted", 0);
        using var doc = JsonDocument.Parse(File.ReadAllText(MainPath));
        Assert.Equal(8, doc.RootElement.GetProperty("values").GetProperty("LevelNo").GetInt32());
    }

    private static List<string> Warnings(CapturingLog log) =>
        log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

    /// <summary>
    /// Only GetUtcNow is fixed; timers and timestamps still come from the base TimeProvider.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
