namespace TrayRunner.Desktop;

/// <summary>
/// Level measures for the game's sound, as a listener hears it: sample peak, DC offset and loudness
/// in LUFS after the K-weighting of ITU-R BS.1770 (a high shelf of +4 dB above about 1.5 kHz and a
/// high-pass at 38 Hz, computed for any sample rate), in 400 ms blocks. Mono signals; a mono sound
/// played on both channels of a stereo device reads within a fraction of a decibel of these figures
/// under raylib's centre pan.
/// </summary>
internal static class Loudness
{
    /// <summary>Blocks quieter than this (LUFS) are silence and do not count.</summary>
    public const double AbsoluteGate = -70.0;
    private const double BlockSeconds = 0.4;
    private const double StepSeconds = 0.1;

    /// <summary>The largest absolute sample value, 0..1 for a sound that does not clip.</summary>
    public static float Peak(ReadOnlySpan<float> x)
    {
        var peak = 0f;
        foreach (var s in x) peak = Math.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>A level 0..1 in decibels below full scale (dBFS); −∞ for silence.</summary>
    public static double Dbfs(double level) => level <= 0 ? double.NegativeInfinity : 20.0 * Math.Log10(level);

    /// <summary>The mean sample value (a DC offset moves it away from 0).</summary>
    public static double Mean(ReadOnlySpan<float> x)
    {
        var sum = 0.0;
        foreach (var s in x) sum += s;
        return x.Length == 0 ? 0 : sum / x.Length;
    }

    /// <summary>Integrated loudness (LUFS) with the absolute and relative gates; −∞ when nothing passes the absolute gate.</summary>
    public static double Integrated(ReadOnlySpan<float> x, int sampleRate)
    {
        var blocks = BlockPowers(x, sampleRate);
        var sum = 0.0;
        var n = 0;
        foreach (var p in blocks)
            if (Lufs(p) > AbsoluteGate) { sum += p; n++; }
        if (n == 0) return double.NegativeInfinity;
        var relative = Lufs(sum / n) - 10.0;
        sum = 0.0;
        n = 0;
        foreach (var p in blocks)
        {
            var l = Lufs(p);
            if (l > AbsoluteGate && l > relative) { sum += p; n++; }
        }
        return n == 0 ? double.NegativeInfinity : Lufs(sum / n);
    }

    /// <summary>The loudest 400 ms block (momentary loudness, LUFS); a sound shorter than a block is heard in one block with the silence after it.</summary>
    public static double MomentaryMax(ReadOnlySpan<float> x, int sampleRate)
    {
        var max = double.NegativeInfinity;
        foreach (var p in BlockPowers(x, sampleRate)) max = Math.Max(max, Lufs(p));
        return max;
    }

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10.0 * Math.Log10(meanSquare);

    // Mean square of the K-weighted signal in 400 ms blocks every 100 ms.
    private static List<double> BlockPowers(ReadOnlySpan<float> x, int sampleRate)
    {
        var block = (int)(BlockSeconds * sampleRate);
        var step = (int)(StepSeconds * sampleRate);
        var weighted = KWeighted(x, sampleRate, Math.Max(x.Length, block));
        var squares = new double[weighted.Length + 1];
        for (var i = 0; i < weighted.Length; i++) squares[i + 1] = squares[i] + weighted[i] * weighted[i];
        var powers = new List<double>();
        for (var start = 0; start + block <= weighted.Length; start += step)
            powers.Add((squares[start + block] - squares[start]) / block);
        return powers;
    }

    /// <summary>The K-weighted signal, <paramref name="length"/> samples long (the input padded with silence).</summary>
    public static double[] KWeighted(ReadOnlySpan<float> x, int sampleRate, int length)
    {
        var y = new double[length];
        for (var i = 0; i < x.Length && i < length; i++) y[i] = x[i];
        Biquad(y, HighShelf(sampleRate, 1500.0, 4.0, 1.0 / Math.Sqrt(2.0)));
        Biquad(y, HighPass(sampleRate, 38.0, 0.5));
        return y;
    }

    private readonly record struct Coefficients(double B0, double B1, double B2, double A1, double A2);

    private static void Biquad(double[] y, Coefficients c)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < y.Length; i++)
        {
            var x0 = y[i];
            var out0 = c.B0 * x0 + c.B1 * x1 + c.B2 * x2 - c.A1 * y1 - c.A2 * y2;
            x2 = x1; x1 = x0; y2 = y1; y1 = out0;
            y[i] = out0;
        }
    }

    // The pre-filter: the head's effect, a shelf boosting the highs.
    private static Coefficients HighShelf(int fs, double hz, double gainDb, double q)
    {
        var a = Math.Pow(10.0, gainDb / 40.0);
        var w = 2.0 * Math.PI * hz / fs;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2.0 * q);
        var sqrtA = Math.Sqrt(a);
        var a0 = a + 1 - (a - 1) * cos + 2 * sqrtA * alpha;
        return new Coefficients(
            a * (a + 1 + (a - 1) * cos + 2 * sqrtA * alpha) / a0,
            -2 * a * (a - 1 + (a + 1) * cos) / a0,
            a * (a + 1 + (a - 1) * cos - 2 * sqrtA * alpha) / a0,
            2 * (a - 1 - (a + 1) * cos) / a0,
            (a + 1 - (a - 1) * cos - 2 * sqrtA * alpha) / a0);
    }

    // The RLB curve: the ear's small part in the lowest bass.
    private static Coefficients HighPass(int fs, double hz, double q)
    {
        var w = 2.0 * Math.PI * hz / fs;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2.0 * q);
        var a0 = 1 + alpha;
        return new Coefficients((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }
}
