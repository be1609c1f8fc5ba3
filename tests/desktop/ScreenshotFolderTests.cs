/*
 * Checks the two limits on screenshots: how often NextPath gives a path, and how many pictures
 * Prune leaves. Times are passed in as numbers, so no test has to wait, and each works in its own
 * temporary folder.
 */
using TrayRunner.Desktop;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Desktop;

public sealed class ScreenshotFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trayrunner-shots-").FullName;
    private readonly CapturingLog _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // seconds at which F12 is pressed, how many pictures are taken
    [InlineData(new[] { 0.0 }, 1)]
    [InlineData(new[] { 0.0, 0.016, 0.5, 0.99 }, 1)]
    [InlineData(new[] { 0.0, 1.0, 2.0 }, 3)]
    [InlineData(new[] { 0.0, 0.7, 1.4, 2.1, 2.8 }, 3)]
    public void NextPath_HeldKey_AtMostOneAPicturePerSecond(double[] presses, int taken)
    {
        var folder = new ScreenshotFolder(_dir);
        var start = new DateTime(2026, 12, 25, 10, 0, 0);

        // The second counts from the last picture taken, not the last press: of 0, 0.7, 1.4, 2.1
        // and 2.8, those at 0, 1.4 and 2.8 give a path.
        var paths = presses.Select(t => folder.NextPath(t, start.AddSeconds(t), _log)).Where(p => p is not null).ToList();

        Assert.Equal(taken, paths.Count);
        Assert.Equal(taken, paths.Distinct().Count());
    }

    [Theory]
    [InlineData(40, 0)]
    [InlineData(ScreenshotFolder.Keep, 0)]
    [InlineData(ScreenshotFolder.Keep + 1, 1)]
    [InlineData(176, 76)]
    public void Prune_KeepsTheNewestHundred_AndNothingElseIsTouched(int pictures, int removed)
    {
        var folder = new ScreenshotFolder(_dir);
        var start = new DateTime(2026, 12, 25, 10, 0, 0);
        var made = new List<string>();
        for (var i = 0; i < pictures; i++)
        {
            // Two seconds apart, so the limit of one a second refuses none and the path is not
            // null.
            var path = folder.NextPath(i * 2.0, start.AddSeconds(i * 2), _log)!;
            File.WriteAllText(path, "png");
            made.Add(path);
        }
        var others = new[] { "holiday.png", "trayrunner-notes.png", "trayrunner-20200101-000000-000.png.bak" }
            .Select(n => Path.Combine(_dir, n)).ToArray();
        foreach (var o in others) File.WriteAllText(o, "not ours");

        Assert.Equal(removed, folder.Prune(_log));

        // The list is oldest first, so the first entries are the ones that must go: 76 of 176.
        Assert.All(made.Take(removed), p => Assert.False(File.Exists(p)));
        Assert.All(made.Skip(removed), p => Assert.True(File.Exists(p)));
        Assert.All(others, p => Assert.True(File.Exists(p)));
    }
}
