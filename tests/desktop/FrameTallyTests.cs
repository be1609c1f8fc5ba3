/*
 * Checks the figures FrameTally draws from per-frame allocations and times: medians, worst frames,
 * p99 and the text of its reports. Run, or the test itself, first adds the start-up frames and
 * then a few settled ones with known values. Frames are numbered from 1 with start-up included, so
 * the first settled frame is Settled + 1 in each expected result.
 */
using TrayRunner.Desktop;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Desktop;

public class FrameTallyTests
{
    private const int Settled = FrameTally.SettledFrame;

    // Start-up frames allocate heavily and take long; the figures must not see them.
    private static FrameTally Run(long[] settledStep, long[] settledHost, double[]? settledMs = null)
    {
        // The capacity fits exactly, as the tally keeps no frame beyond it. The host array sets
        // the number of settled frames, so the other arrays must be at least as long.
        var tally = new FrameTally(Settled + settledHost.Length);
        // Values far above those of the settled frames in the tests, so one start-up frame let in
        // would spoil a worst or slowest figure.
        for (var i = 0; i < Settled; i++) tally.Add(1_000_000, 1_000_000, 500);
        for (var i = 0; i < settledHost.Length; i++) tally.Add(settledStep[i], settledHost[i], settledMs?[i] ?? 16);
        return tally;
    }

    /// <summary>
    /// For 56, 0, 900, 0 the sorted values are 0, 0, 56, 900: the lower middle is 0, the worst is
    /// the third frame, and two frames allocate, the first of them frame 1.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 0, 0, 0 }, 0, 0, 0, 0, 0)]
    [InlineData(new long[] { 0, 40, 0 }, 0, 40, 2, 1, 2)]
    [InlineData(new long[] { 56, 0, 900, 0 }, 0, 900, 3, 2, 1)] // an even count: the lower of the middle two
    [InlineData(new long[] { 56, 56, 900 }, 56, 900, 3, 3, 1)]
    public void Host_SettledFrames_GivesMedianWorstAndAllocatingFrames(long[] host, long median, long worst, int worstAt, int allocating, int firstAt)
    {
        var tally = Run(new long[host.Length], host);

        var figures = tally.Host;

        // A position of 0 in the row means no such frame, and must stay 0 instead of becoming
        // Settled + 0.
        Assert.Equal(new FrameTally.Figures(median, worst, worstAt == 0 ? 0 : Settled + worstAt, allocating, firstAt == 0 ? 0 : Settled + firstAt), figures);
        Assert.Equal(default, tally.Step);
    }

    [Fact]
    public void Step_CountedApartFromTheHost()
    {
        var tally = Run([148_888, 0, 0], [0, 0, 0]);

        // Only the first settled step allocates, so it is both the worst and the first allocating
        // frame while the median stays 0.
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

    // The start-up frames (500 ms each in the fixture) are never the slowest.
    [Theory]
    [InlineData(new[] { 20.0, 10.0, 90.0 }, 90.0, 3, 90.0)]
    [InlineData(new[] { 16.0, 16.0, 16.0, 16.0 }, 16.0, 1, 16.0)]
    public void Slowest_SettledFrames_IsTheWorstFrameAndItsNumber(double[] ms, double slowest, int at, double p99)
    {
        var tally = Run(new long[ms.Length], new long[ms.Length], ms);

        // With four equal times of 16 ms the first of them is named, so a tie goes to the earliest
        // frame.
        Assert.Equal((slowest, Settled + at), tally.Slowest);
        Assert.Equal(p99, tally.P99Ms, 6);
        Assert.Contains($"slowest {slowest:0.0} ms (frame {Settled + at})", tally.Report());
    }

    [Fact]
    public void P99Ms_OneSlowFrameInTwoHundred_IsAboveIt()
    {
        var ms = Enumerable.Repeat(10.0, 200).ToArray();
        ms[50] = 100.0;
        ms[150] = 100.0;
        ms[170] = 100.0;

        var tally = Run(new long[ms.Length], new long[ms.Length], ms);

        // Three slow frames in 200 are more than one in a hundred: the p99 is one of them.
        Assert.Equal(100.0, tally.P99Ms, 6);
        // 197 of the 200 frames take 10 ms, so the slow ones leave the median alone.
        Assert.Equal(10.0, tally.MedianMs, 6);
    }

    // The line read when the figures are not flat: which frames allocated, and what the slowest did.
    [Fact]
    public void Details_AllocatingAndSlowFrames_NamesEachWithItsParts()
    {
        var tally = new FrameTally(Settled + 4);
        for (var i = 0; i < Settled; i++) tally.Add(1_000_000, 1_000_000, 500); // start-up: never listed
        // The four frames are Settled + 1 to + 4. The second and third allocate, and are also the
        // slowest at 30.7 and 14 ms; the 13 ms frame falls outside the two asked for.
        tally.Add(0, 0, 12, stepMs: 0.2, drawMs: 9);
        tally.Add(35_480, 0, 30.7, stepMs: 18.5, drawMs: 10, collections: 1, stepPhase: FramePhase.Physics);
        tally.Add(0, 440, 14, stepMs: 0.3, drawMs: 11);
        tally.Add(0, 0, 13, stepMs: 0.2, drawMs: 10);

        var details = tally.Details(listed: 12, slowest: 2);

        // The phase and the collection appear only for the frame that was given them; the other
        // frame's entry leaves both out.
        Assert.Equal($"allocating frames (frame: step+host B): {Settled + 2}: 35480+0 (physics), {Settled + 3}: 0+440; "
                     + $"slowest frames: {Settled + 2}: 30.7 ms (step 18.5, draw 10.0, 1 collection), {Settled + 3}: 14.0 ms (step 0.3, draw 11.0)",
            details);
    }

    [Theory]
    [InlineData(0, "allocating frames (frame: step+host B): none;")]
    [InlineData(3, "allocating frames (frame: step+host B): {0}: 0+8, {1}: 0+8 and 1 more;")]
    public void Details_ManyOrNoAllocatingFrames_ListsTheFirstAndCountsTheRest(int allocating, string starts)
    {
        var tally = new FrameTally(Settled + 4);
        // Index i is frame i + 1, so the allocating frames begin at Settled + 2. With three of
        // them and two listed, the text ends in "and 1 more"; with 0 the condition never holds.
        for (var i = 0; i < Settled + 4; i++) tally.Add(0, i > Settled && i <= Settled + allocating ? 8 : 0, 16);

        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, starts, Settled + 2, Settled + 3), tally.Details(listed: 2, slowest: 1));
    }

    [Fact]
    public void Report_NoSettledFrames_IsNull()
    {
        // Filled with start-up frames only, which leaves nothing to take figures from.
        var tally = new FrameTally(Settled);
        for (var i = 0; i < Settled; i++) tally.Add(0, 0, 16);

        Assert.Null(tally.Report());
    }

    [Fact]
    public void Add_BeyondThePlannedFrames_IsNotKept()
    {
        var tally = new FrameTally(Settled + 1);
        // Five settled frames are offered where one fits; the other four are dropped without an
        // exception.
        for (var i = 0; i < Settled + 5; i++) tally.Add(0, 0, 16);

        Assert.Equal(Settled + 1, tally.Count);
    }
}
