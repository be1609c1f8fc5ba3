using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public class FrameTallyTests
{
    private const int Settled = FrameTally.SettledFrame;

    // Start-up frames allocate heavily and take long; the figures must not see them.
    private static FrameTally Run(long[] settledStep, long[] settledHost, double[]? settledMs = null)
    {
        var tally = new FrameTally(Settled + settledHost.Length);
        for (var i = 0; i < Settled; i++) tally.Add(1_000_000, 1_000_000, 500);
        for (var i = 0; i < settledHost.Length; i++) tally.Add(settledStep[i], settledHost[i], settledMs?[i] ?? 16);
        return tally;
    }

    [Theory]
    [InlineData(new long[] { 0, 0, 0 }, 0, 0, 0, 0, 0)]
    [InlineData(new long[] { 0, 40, 0 }, 0, 40, 2, 1, 2)]
    [InlineData(new long[] { 56, 0, 900, 0 }, 0, 900, 3, 2, 1)] // an even count: the lower of the middle two
    [InlineData(new long[] { 56, 56, 900 }, 56, 900, 3, 3, 1)]
    public void Host_SettledFrames_GivesMedianWorstAndAllocatingFrames(long[] host, long median, long worst, int worstAt, int allocating, int firstAt)
    {
        var tally = Run(new long[host.Length], host);

        var figures = tally.Host;

        Assert.Equal(new FrameTally.Figures(median, worst, worstAt == 0 ? 0 : Settled + worstAt, allocating, firstAt == 0 ? 0 : Settled + firstAt), figures);
        Assert.Equal(default, tally.Step);
    }

    [Fact]
    public void Step_CountedApartFromTheHost()
    {
        var tally = Run([148_888, 0, 0], [0, 0, 0]);

        Assert.Equal(new FrameTally.Figures(0, 148_888, Settled + 1, 1, Settled + 1), tally.Step);
        Assert.Equal(0, tally.Host.Allocating);
    }

    [Theory]
    [InlineData(new[] { 20.0, 10.0, 90.0 }, 20.0)]
    [InlineData(new[] { 20.0, 10.0, 90.0, 30.0 }, 20.0)] // even count: the lower middle, as every report reads it
    public void MedianMs_SettledFrames_IsTheMiddleFrameTime(double[] ms, double median)
    {
        var tally = Run(new long[ms.Length], new long[ms.Length], ms);

        Assert.Equal(median, tally.MedianMs, 6);
    }

    [Fact]
    public void Report_NoSettledFrames_IsNull()
    {
        var tally = new FrameTally(Settled);
        for (var i = 0; i < Settled; i++) tally.Add(0, 0, 16);

        Assert.Null(tally.Report());
    }

    [Fact]
    public void Add_BeyondThePlannedFrames_IsNotKept()
    {
        var tally = new FrameTally(Settled + 1);
        for (var i = 0; i < Settled + 5; i++) tally.Add(0, 0, 16);

        Assert.Equal(Settled + 1, tally.Count);
    }
}
