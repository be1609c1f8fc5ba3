/*
 * Checks ZipUtil's packing and unpacking against real archives in a temporary folder. The first
 * tests go there and back through Zip, ZipDirectoryContents and Unzip; the later ones feed in
 * missing files, clashing names and hostile entries, and look at the disk as well as at the
 * exception. Archive and Entry build zips without ZipUtil, so that entry names and order can be
 * chosen freely. The tests of refused archives put a harmless entry first, so an unpacker that
 * wrote as it went would leave that file behind and be caught.
 */
using System.IO.Compression;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

public sealed class ZipUtilTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so no case
    /// sees another's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("trayrunner-zip-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string relative) => Path.Combine(_dir, relative);

    private string Write(string relative, string text)
    {
        var path = At(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Zip_ThenUnzip_GivesBackEveryFileByName()
    {
        var a = Write("src/a.txt", "alpha");
        var b = Write("src/deep/b.bin", "beta");

        // The test never creates out/, so Zip has to make the target's folder itself. Entries are
        // named by file name alone: src/deep/b.bin comes back as unpacked/b.bin, without its
        // folders.
        ZipUtil.Zip(At("out/pack.zip"), [a, b]);
        ZipUtil.Unzip(At("out/pack.zip"), At("unpacked"));

        Assert.Equal("alpha", File.ReadAllText(At("unpacked/a.txt")));
        Assert.Equal("beta", File.ReadAllText(At("unpacked/b.bin")));
        Assert.Empty(Directory.GetFiles(At("out"), "*.tmp"));
    }

    [Fact]
    public void ZipDirectoryContents_Folder_ListsAndKeepsRelativePaths()
    {
        Write("data/progress.json", "{}");
        Write("data/shots/one.png", "png");
        Write("data/shots/two.png", "png2");

        var names = ZipUtil.ZipDirectoryContents(At("data.zip"), At("data"));
        ZipUtil.Unzip(At("data.zip"), At("copy"));

        Assert.Equal(["progress.json", "shots/one.png", "shots/two.png"], names);
        Assert.Equal("png2", File.ReadAllText(At("copy/shots/two.png")));
    }

    [Fact]
    public void ZipDirectoryContents_ArchiveInsideTheFolder_IsLeftOut()
    {
        Write("data/a.txt", "a");

        ZipUtil.ZipDirectoryContents(At("data/self.zip"), At("data"));
        // The first call leaves self.zip inside the folder being packed, so the second call finds
        // it there and has to skip it.
        var again = ZipUtil.ZipDirectoryContents(At("data/self.zip"), At("data"));

        Assert.Equal(["a.txt"], again);
    }

    [Fact]
    public void Unzip_FileExistsAlready_RefusesAndWritesNothing()
    {
        var a = Write("src/a.txt", "new a");
        var b = Write("src/b.txt", "new b");
        ZipUtil.Zip(At("pack.zip"), [a, b]);
        Write("dest/b.txt", "keep me");

        // a.txt is free and comes first in the archive, while b.txt is taken. The absence of a.txt
        // afterwards shows that one clash stops the whole archive, not just the clashing entry.
        var e = Assert.Throws<IOException>(() => ZipUtil.Unzip(At("pack.zip"), At("dest")));

        Assert.Contains("b.txt", e.Message);
        Assert.False(File.Exists(At("dest/a.txt")));
        Assert.Equal("keep me", File.ReadAllText(At("dest/b.txt")));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("inner/../../escape.txt")]
    public void Unzip_EntryLeavingTheFolder_IsRefused(string entryName)
    {
        using (var archive = ZipFile.Open(At("evil.zip"), ZipArchiveMode.Create))
        {
            using var w = new StreamWriter(archive.CreateEntry("fine.txt").Open());
            w.Write("ok");
        }
        // Reopening in Update mode adds the bad entry after fine.txt. Both theory names resolve to
        // escape.txt beside dest: inner/../../escape.txt goes down one level and climbs two.
        using (var archive = ZipFile.Open(At("evil.zip"), ZipArchiveMode.Update))
        {
            using var w = new StreamWriter(archive.CreateEntry(entryName).Open());
            w.Write("bad");
        }

        Assert.Throws<IOException>(() => ZipUtil.Unzip(At("evil.zip"), At("dest")));

        Assert.False(File.Exists(At("escape.txt")));
        Assert.False(File.Exists(At("dest/fine.txt")));
    }

    [Fact]
    public void Zip_MissingFile_FailsAndKeepsTheOldArchive()
    {
        var a = Write("a.txt", "a");
        ZipUtil.Zip(At("pack.zip"), [a]);
        var before = File.ReadAllBytes(At("pack.zip"));

        var e = Assert.Throws<FileNotFoundException>(() => ZipUtil.Zip(At("pack.zip"), [a, At("missing.txt")]));

        Assert.Contains("missing.txt", e.Message);
        Assert.Equal(before, File.ReadAllBytes(At("pack.zip")));
    }

    [Fact]
    public void Zip_TwoFilesWithOneName_IsRefused()
    {
        var a = Write("one/same.txt", "1");
        var b = Write("two/same.txt", "2");

        // Zip drops the folders, so both files would become the entry same.txt.
        var e = Assert.Throws<ArgumentException>(() => ZipUtil.Zip(At("pack.zip"), [a, b]));

        Assert.Contains("same.txt", e.Message);
        Assert.False(File.Exists(At("pack.zip")));
    }

    [Fact]
    public void Unzip_NoArchive_SaysWhere()
    {
        var e = Assert.Throws<FileNotFoundException>(() => ZipUtil.Unzip(At("none.zip"), At("dest")));

        Assert.Contains("none.zip", e.Message);
    }

    [Fact]
    public void ZipDirectoryContents_NoFolder_SaysWhere()
    {
        var e = Assert.Throws<DirectoryNotFoundException>(() => ZipUtil.ZipDirectoryContents(At("x.zip"), At("nowhere")));

        Assert.Contains("nowhere", e.Message);
    }

    /// <summary>
    /// Writes the entries in the order given, with their names unchanged; CreateEntry accepts a
    /// name that is already there, which the duplicate cases need. The archive is completed when it
    /// is disposed on return, so the caller gets a finished zip.
    /// </summary>
    private string Archive(params (string Name, byte[] Bytes)[] entries)
    {
        var path = At($"hostile-{Guid.NewGuid():N}.zip");
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            using var stream = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
            stream.Write(bytes);
        }
        return path;
    }

    private static (string, byte[]) Entry(string name, string text = "x") => (name, System.Text.Encoding.UTF8.GetBytes(text));

    // Bytes that do not compress, so only the size limit speaks, not the expansion ratio.
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new Random(1).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Each row is a label, the entries and a phrase the refusal must contain, so a case cannot
    /// pass by being refused for another reason. The size row has 3 &lt;&lt; 20 = 3145728 bytes
    /// against a limit of 2 &lt;&lt; 20 = 2097152. The zeros, 24 &lt;&lt; 20 = 25165824 bytes,
    /// break that limit too, yet the phrase expected is the one about the ratio.
    /// </summary>
    public static TheoryData<string, (string, byte[])[], string> Hostile => new()
    {
        { "the same name twice", [Entry("first.txt"), Entry("a.txt", "1"), Entry("a.txt", "2")], "twice" },
        { "a file, then a folder of its name", [Entry("first.txt"), Entry("a"), Entry("a/b.txt")], "both a file and a folder" },
        { "a folder, then a file of its name", [Entry("first.txt"), Entry("a/b.txt"), Entry("a")], "both a file and a folder" },
        { "an empty folder entry, then a file of its name", [Entry("first.txt"), Entry("a/", ""), Entry("a")], "both a file and a folder" },
        { "a '.' name", [Entry("first.txt"), Entry(".")], "empty or '.' part" },
        { "a '.' part", [Entry("first.txt"), Entry("a/./b.txt")], "empty or '.' part" },
        { "an empty part", [Entry("first.txt"), Entry("a//b.txt")], "empty or '.' part" },
        { "a 300-character name", [Entry("first.txt"), Entry(new string('n', 300))], "longer than 255 bytes" },
        { "a backslash", [Entry("first.txt"), Entry("a\\b.txt")], "backslash" },
        { "a NUL character", [Entry("first.txt"), Entry("a\0b.txt")], "NUL" },
        { "an absolute path", [Entry("first.txt"), Entry("/tmp/trayrunner-zip-absolute.txt")], "absolute path" },
        { "a path up and out", [Entry("first.txt"), Entry("in/../../out.txt")], "outside" },
        { "more than the size limit", [Entry("first.txt"), ("big.bin", Noise(3 << 20))], "more than 2097152 bytes" },
        { "a zip bomb", [Entry("first.txt"), ("zeros.bin", new byte[24 << 20])], "more than 200 times" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Unzip_HostileArchive_IsRefusedWholeAndWritesNothing(string _, (string, byte[])[] entries, string said)
    {
        var zip = Archive(entries);
        Write("dest/keep.txt", "keep");
        var outside = Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order().ToArray();

        var e = Assert.ThrowsAny<IOException>(() => ZipUtil.Unzip(zip, At("dest"), maxExpandedBytes: 2 << 20));

        Assert.Contains(said, e.Message);
        Assert.Contains("nothing was unpacked", e.Message);
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(At("dest")).Select(Path.GetFileName));
        Assert.Equal(outside, Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order().ToArray());
        // This path lies outside the temporary folder, where the comparison above does not look.
        Assert.False(File.Exists("/tmp/trayrunner-zip-absolute.txt"));
    }

    [Fact]
    public void Unzip_EntryThroughALinkInsideTheFolder_IsRefusedAndNothingLandsOutside()
    {
        Directory.CreateDirectory(At("outside"));
        Directory.CreateDirectory(At("dest"));
        Directory.CreateSymbolicLink(At("dest/shared"), At("outside"));
        // By its text shared/planted.txt stays within dest, so a check on the path string alone
        // would let it pass; only the disk shows that shared leads to outside.
        var zip = Archive(Entry("first.txt"), Entry("shared/planted.txt"));

        var e = Assert.Throws<IOException>(() => ZipUtil.Unzip(zip, At("dest")));

        Assert.Contains("symbolic link", e.Message);
        Assert.Empty(Directory.GetFileSystemEntries(At("outside")));
        Assert.False(File.Exists(At("dest/first.txt")));
    }

    [Fact]
    public void Unzip_FolderEntriesAndNestedFiles_InAnyOrder_AreUnpacked()
    {
        // The file comes before the entries for its own folders a/ and a/b/, so unpacking has to
        // accept a folder entry whose folder an earlier file already needed.
        var zip = Archive(Entry("a/b/c.txt", "c"), Entry("a/", ""), Entry("a/b/", ""), Entry("d.txt", "d"));

        ZipUtil.Unzip(zip, At("dest"));

        Assert.Equal("c", File.ReadAllText(At("dest/a/b/c.txt")));
        Assert.Equal("d", File.ReadAllText(At("dest/d.txt")));
    }

    [Fact]
    public void ZipDirectoryContents_LinksAndFifos_AreNotFollowed()
    {
        if (!OperatingSystem.IsLinux()) return;
        Write("data/own.txt", "own");
        Write("secret/key.txt", "secret");
        File.CreateSymbolicLink(At("data/key.txt"), At("secret/key.txt"));
        Directory.CreateSymbolicLink(At("data/more"), At("secret"));
        // Waiting for mkfifo makes sure the pipe exists before packing starts. Opening a FIFO for
        // reading blocks until something opens it for writing, so packing the pipe as a file would
        // hang the test.
        System.Diagnostics.Process.Start("mkfifo", At("data/pipe"))!.WaitForExit();

        var names = ZipUtil.ZipDirectoryContents(At("data.zip"), At("data"));

        Assert.Equal(["own.txt"], names);
        using var archive = ZipFile.OpenRead(At("data.zip"));
        Assert.Equal(["own.txt"], archive.Entries.Select(e => e.FullName));
    }

    // An entry whose compressed bytes are damaged passes every check made before writing (names and sizes
    // are all in order), so it shows the other half of the promise: what was written is taken back.
    [Fact]
    public void Unzip_EntryDamagedPartWay_FailsAndEverythingWrittenIsTakenBack()
    {
        var text = string.Concat(Enumerable.Range(0, 3000).Select(i => $"line {i * 7919 % 1000} "));
        var zip = Archive(Entry("a/first.txt", "first"), Entry("b/c/second.txt", text));
        var bytes = File.ReadAllBytes(zip);
        var header = -1;
        // Searches backwards for the signature of a local file header, so the first hit belongs to
        // the last entry, b/c/second.txt. Starting at Length - 4 keeps the four-byte read inside
        // the array.
        for (var i = bytes.Length - 4; i >= 0 && header < 0; i--)
            if (BitConverter.ToUInt32(bytes, i) == 0x04034b50) header = i;
        // A local header has 30 fixed bytes, then the name and the extra field, whose lengths
        // stand at offsets 26 and 28. The name here takes 14 bytes, so the data begins at header +
        // 44 plus the extra field.
        var data = header + 30 + BitConverter.ToUInt16(bytes, header + 26) + BitConverter.ToUInt16(bytes, header + 28);
        for (var i = data + 20; i < data + 60; i++) bytes[i] = 0xFF;
        File.WriteAllBytes(zip, bytes);
        Write("dest/keep.txt", "keep");

        Assert.ThrowsAny<Exception>(() => ZipUtil.Unzip(zip, At("dest")));

        // The folders a and b/c have to go as well as the files; keep.txt, which was there before,
        // stays.
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(At("dest")).Select(Path.GetFileName));
    }
}
