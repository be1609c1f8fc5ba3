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

    // A label that arrives late in a level is drawn ahead and pinned; one never drawn has nothing to pin.
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 300)]
    [InlineData(false, 0)]
    public void Pin_CopyMadeAhead_OutlivesEverySweepAndSwap(bool uploaded, int keep)
    {
        var ledger = new GpuLedger<string, string>(StringComparer.Ordinal, capacity: 4);
        if (uploaded) ledger.Add("FINISH", "texture");
        ledger.Pin("FINISH");
        for (var i = 0; i < 1000; i++) ledger.NextFrame();
        var unload = new List<string>();

        ledger.Release(keep, unload);

        Assert.Empty(unload);
        Assert.Equal(uploaded, ledger.TryUse("FINISH", out _));
    }

    // Spread over a sweep period, the slices look at every item exactly once, whatever the count.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(4412)]
    public void Slice_OverOnePeriod_CoversEveryItemOnce(int count)
    {
        var seen = new int[count];
        var widest = 0;
        for (var frame = 0; frame < GpuLedgerPolicy.SweepEvery; frame++)
        {
            var (start, end) = GpuLedgerPolicy.Slice(count, frame);
            for (var i = start; i < end; i++) seen[i]++;
            widest = Math.Max(widest, end - start);
        }

        Assert.All(seen, n => Assert.Equal(1, n));
        Assert.True(widest <= count / GpuLedgerPolicy.SweepEvery + 1, $"a frame looked at {widest} of {count}");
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

    [Theory]
    [InlineData(false, GpuLedgerPolicy.KeepFrames, false)] // the periodic sweep keeps a copy idle for the whole window
    [InlineData(false, GpuLedgerPolicy.KeepFrames + 1, true)]
    [InlineData(true, 1, true)] // a scene swap lets go of what the new scene did not want, however fresh
    [InlineData(true, 0, false)]
    public void Sweep_OnePolicyForEveryCache_KeepWindowOrSceneSwap(bool sceneChanged, int idleFrames, bool released)
    {
        // World label textures are keyed by their characters, so the same policy is checked on that kind too.
        var meshes = new GpuLedger<Original, string>();
        var labels = new GpuLedger<string, string>(StringComparer.Ordinal);
        var mesh = new Original();
        meshes.Add(mesh, "mesh");
        labels.Add("×3", "label");
        for (var i = 0; i < idleFrames; i++)
        {
            meshes.NextFrame();
            labels.NextFrame();
        }
        var unload = new List<string>();

        meshes.Sweep(sceneChanged, unload);
        labels.Sweep(sceneChanged, unload);

        Assert.Equal(released ? ["mesh", "label"] : Array.Empty<string>(), unload);
    }

    [Fact]
    public void TryUse_ByCharacters_TheSameTextInANewString_FindsTheOneCopy()
    {
        // A label whose text is rebuilt every frame ("+6" again) must not upload a texture each time.
        var labels = new GpuLedger<string, int>(StringComparer.Ordinal);
        labels.Add(new string('+', 1) + "6", 7);
        labels.NextFrame();

        Assert.True(labels.TryUse("+" + 6.ToString(System.Globalization.CultureInfo.InvariantCulture), out var copy));
        Assert.Equal(7, copy);
        Assert.Equal(1, labels.Count);
        var unload = new List<int>();
        labels.Sweep(sceneChanged: true, unload);
        Assert.Empty(unload); // just wanted: kept even across a swap
    }
}
