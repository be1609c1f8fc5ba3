namespace TrayRunner.Engine;

/// <summary>
/// Shorthands for the curves pose clips are written with: smooth loops through evenly spaced values,
/// sine swings, and smooth paths through (time, value) points. Times are seconds, values whatever the
/// channel holds (degrees or units).
/// </summary>
public static class KeyCurves
{
    /// <summary>
    /// A loop of <paramref name="length"/> seconds through <paramref name="values"/> at even spacing,
    /// closing back on the first value at <paramref name="length"/>; slopes wrap around so the seam is smooth.
    /// </summary>
    public static Curve Loop(float length, params float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "A loop needs a length above 0 seconds.");
        if (values.Length == 0) throw new ArgumentException("A loop needs at least one value.", nameof(values));
        var n = values.Length;
        var step = length / n;
        var keys = new Keyframe[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var prev = values[(i - 1 + n) % n];
            var next = values[(i + 1) % n];
            var slope = (next - prev) / (2f * step);
            keys[i] = new Keyframe(i * step, values[i % n], slope, slope);
        }
        return new Curve(keys);
    }

    /// <summary>
    /// A sine swing around <paramref name="mean"/> of ± <paramref name="amplitude"/>, repeating
    /// <paramref name="cycles"/> times in <paramref name="length"/> seconds and starting
    /// <paramref name="phase"/> of a cycle in (0..1).
    /// </summary>
    public static Curve Wave(float length, float mean, float amplitude, float phase = 0f, int cycles = 1)
    {
        if (cycles < 1) throw new ArgumentOutOfRangeException(nameof(cycles), cycles, "A wave needs at least one cycle.");
        return Sampled(length, 8 * cycles, t => mean + amplitude * MathF.Sin(MathF.Tau * (t / length * cycles + phase)));
    }

    /// <summary>
    /// A loop of <paramref name="length"/> seconds through <paramref name="samples"/> evenly spaced
    /// values of <paramref name="shape"/> (given the time in seconds, 0 up to <paramref name="length"/>).
    /// </summary>
    public static Curve Sampled(float length, int samples, Func<float, float> shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "A loop needs a length above 0 seconds.");
        if (samples < 1) throw new ArgumentOutOfRangeException(nameof(samples), samples, "A sampled loop needs at least one sample.");
        var values = new float[samples];
        for (var i = 0; i < samples; i++) values[i] = shape(length * i / samples);
        return Loop(length, values);
    }

    /// <summary>
    /// A smooth path through <paramref name="points"/> (time in seconds, value), flat at both ends, so a
    /// one-shot eases in and comes to rest on its last value.
    /// </summary>
    public static Curve Path(params (float Time, float Value)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var n = points.Length;
        var keys = new Keyframe[n];
        for (var i = 0; i < n; i++)
        {
            var slope = 0f;
            if (i > 0 && i < n - 1 && points[i + 1].Time > points[i - 1].Time)
                slope = (points[i + 1].Value - points[i - 1].Value) / (points[i + 1].Time - points[i - 1].Time);
            keys[i] = new Keyframe(points[i].Time, points[i].Value, slope, slope);
        }
        return new Curve(keys);
    }

    /// <summary>The same value at every time: a still channel.</summary>
    public static Curve Hold(float value) => Curve.Constant(value);
}
