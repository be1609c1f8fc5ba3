using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public class GpuLedgerTests
{
    private sealed class Original;

    [Theory]
    [InlineData(0, 0, false)] // a scene swap keeps what the new scene wanted this frame
    [InlineData(1, 0, true)] // and lets go of what it did not
    [InlineData(300, 300, false)]
    [InlineData(301, 300, true)]
    public void Release_CopyIdleForFrames_IsLetGoOnlyPastTheKeepWindow(int idleFrames, int keep, bool released)
    {
        var ledger = new GpuLedger<Original, string>();
        var mesh = new Original();
        ledger.Add(mesh, "copy");
        for (var i = 0; i < idleFrames; i++) ledger.NextFrame();
        var unload = new List<string>();

        ledger.Release(keep, unload);

        Assert.Equal(released ? ["copy"] : Array.Empty<string>(), unload);
        Assert.Equal(!released, ledger.TryUse(mesh, out _));
    }

    [Fact]
    public void Release_WantedOrDrawnLately_KeepsThemAndLetsGoOfTheRest()
    {
        var ledger = new GpuLedger<Original, string>();
        Original held = new(), drawn = new(), gone = new();
        ledger.Add(held, "held");
        ledger.Add(drawn, "drawn");
        ledger.Add(gone, "gone");
        for (var i = 0; i < 10; i++) ledger.NextFrame();
        ledger.TryUse(held, out _); // the sweep: a live renderer still holds it, though off screen
        ledger.TryUse(drawn, out _);
        Assert.False(ledger.TryUse(new Original(), out _)); // never uploaded: nothing to mark
        var unload = new List<string>();

        ledger.Release(0, unload);

        Assert.Equal(["gone"], unload);
        Assert.Equal(2, ledger.Count);
    }

    [Fact]
    public void Release_PinnedCopy_IsKeptUntilEverythingGoes()
    {
        var ledger = new GpuLedger<Original, string>();
        var disc = new Original();
        ledger.Add(disc, "disc", pinned: true);
        for (var i = 0; i < 1000; i++) ledger.NextFrame();
        var unload = new List<string>();

        ledger.Release(0, unload);
        Assert.Empty(unload);

        ledger.ReleaseAll(unload);
        Assert.Equal(["disc"], unload);
        Assert.Equal(0, ledger.Count);
    }

    [Fact]
    public void Release_EqualButDistinctOriginals_AreTrackedApart()
    {
        // Two scenes' meshes may compare equal by value; each has its own GPU copy all the same.
        var ledger = new GpuLedger<string, int>();
        var a = new string('x', 3);
        var b = new string('x', 3);
        ledger.Add(a, 1);
        ledger.NextFrame();
        ledger.Add(b, 2);
        var unload = new List<int>();

        ledger.Release(0, unload);

        Assert.Equal([1], unload);
        Assert.True(ledger.TryUse(b, out var kept));
        Assert.Equal(2, kept);
    }
}
