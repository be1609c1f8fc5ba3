namespace TrayRunner.Engine;

/// <summary>
/// The one way this project sums up a run of per-frame figures (times, bytes), so every report reads
/// alike: the median is the lower of the middle two for an even count (always a figure some frame
/// really had), the 99th percentile is the nearest rank, and an allocating frame is one with any
/// bytes at all. For reports at the end of a run, not for the frame loop: it sorts a copy.
/// </summary>
public static class FrameStatistics
{
    /// <summary>The median of <paramref name="values"/> (0 for none).</summary>
    public static double Median(IReadOnlyList<double> values) => Rank(Sorted(values), 0.5);

    /// <summary>The median of <paramref name="values"/> (0 for none).</summary>
    public static long Median(IReadOnlyList<long> values) => Rank(Sorted(values), 0.5);

    /// <summary>The 99th percentile of <paramref name="values"/>, by nearest rank (0 for none).</summary>
    public static double P99(IReadOnlyList<double> values) => Rank(Sorted(values), 0.99);

    /// <summary>The <paramref name="fraction"/> quantile (0..1) of values already sorted ascending, by nearest rank; the median's rank for 0.5.</summary>
    public static T Rank<T>(IReadOnlyList<T> sorted, double fraction) where T : struct
    {
        if (sorted.Count == 0) return default;
        // Nearest rank: the smallest value with at least that fraction of the values at or below it.
        var rank = (int)Math.Ceiling(fraction * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    /// <summary>Frames of <paramref name="bytes"/> that allocated anything.</summary>
    public static int Allocating(IReadOnlyList<long> bytes)
    {
        var n = 0;
        for (var i = 0; i < bytes.Count; i++)
            if (bytes[i] > 0) n++;
        return n;
    }

    private static T[] Sorted<T>(IReadOnlyList<T> values)
    {
        var copy = new T[values.Count];
        for (var i = 0; i < copy.Length; i++) copy[i] = values[i];
        Array.Sort(copy);
        return copy;
    }
}
