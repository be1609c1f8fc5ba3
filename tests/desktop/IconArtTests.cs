using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public class IconArtTests
{
    public static TheoryData<int> Sizes()
    {
        var data = new TheoryData<int>();
        foreach (var s in IconArt.Sizes) data.Add(s);
        return data;
    }

    private static string IconFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TrayRunner.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "packaging", "linux", "icons");
    }

    // The icons kept in packaging/linux are the ones the code draws now: a change to the art is
    // regenerated (trayrunner --write-icons packaging/linux/icons), never left behind.
    [Theory]
    [MemberData(nameof(Sizes))]
    public void KeptIcon_EachSize_MatchesWhatTheArtDraws(int size)
    {
        var kept = Png.Decode(File.ReadAllBytes(Path.Combine(IconFolder(), IconArt.FileName(size))));
        var drawn = IconArt.Render(size);

        Assert.Equal((size, size), (kept.Width, kept.Height));
        var worst = 0;
        for (var i = 0; i < drawn.Length; i++) worst = Math.Max(worst, Math.Abs(drawn[i] - kept.Rgba[i]));
        Assert.True(worst <= 2, $"{size}px differs by up to {worst} levels");
    }

    // An icon reads as a picture on any panel: clear corners, an opaque middle, and more than a few colours.
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Render_EachSize_ClearCornersOpaqueMiddleManyColours(int size)
    {
        var png = Png.Decode(PngFile.Encode(size, size, IconArt.Render(size)));

        Assert.Equal(0, png[0, 0].A);
        Assert.Equal(0, png[size - 1, size - 1].A);
        Assert.Equal(255, png[size / 2, size / 2].A);
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if (png[x, y].A == 255) colours.Add((png[x, y].R, png[x, y].G, png[x, y].B));
        Assert.True(colours.Count >= Math.Min(size * 2, 200), $"only {colours.Count} colours at {size}px");
    }
}
