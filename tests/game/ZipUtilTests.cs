using System.IO.Compression;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

public sealed class ZipUtilTests : IDisposable
{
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
}
