using TrayRunner.Engine;
using Xunit;

namespace TrayRunner.Tests;

/// <summary>One convention for every run's summary: the lower middle for the median, the nearest rank for p99.</summary>
public class FrameStatisticsTests
{
    [Theory]
    [InlineData(new double[0], 0, 0)]
    [InlineData(new[] { 5.0 }, 5, 5)]
    [InlineData(new[] { 4.0, 1.0 }, 1, 4)]               // even count: the lower of the two, a figure a frame really had
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 2, 3)]
    [InlineData(new[] { 9.0, 1.0, 3.0, 7.0 }, 3, 9)]
    public void MedianAndP99_OfUnsortedFigures(double[] values, double median, double p99)
    {
        Assert.Equal(median, FrameStatistics.Median(values));
        Assert.Equal(p99, FrameStatistics.P99(values));
    }

    [Fact]
    public void P99_OfAHundredFrames_IsTheNinetyNinthSlowest_AndTheInputIsLeftAsItWas()
    {
        var values = Enumerable.Range(1, 100).Select(i => (double)(101 - i)).ToArray();
        var before = values.ToArray();

        Assert.Equal(99, FrameStatistics.P99(values));
        Assert.Equal(50, FrameStatistics.Median(values));
        Assert.Equal(before, values);
    }

    [Theory]
    [InlineData(new long[0], 0, 0)]
    [InlineData(new long[] { 0, 0, 0 }, 0, 0)]
    [InlineData(new long[] { 0, 64, 0, 8 }, 0, 2)]
    [InlineData(new long[] { 16, 64, 0 }, 16, 2)]
    public void Bytes_MedianAndAllocatingFrames(long[] bytes, long median, int allocating)
    {
        Assert.Equal(median, FrameStatistics.Median(bytes));
        Assert.Equal(allocating, FrameStatistics.Allocating(bytes));
    }
}
