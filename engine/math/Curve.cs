namespace TrayRunner.Engine;

/// <summary>
/// A keyframed float curve, read by time: cubic Hermite between neighbouring keys, held at the first and
/// last key's value outside them. Immutable, so templates and their clones can share one.
/// </summary>
public sealed class Curve
{
    private readonly Keyframe[] _keys;

    /// <summary>A curve through <paramref name="keys"/>, taken in time order (keys at equal times keep their given order).</summary>
    public Curve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // A stable sort, so two keys at one time make a clean step in the order the author wrote them.
        _keys = keys.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToArray();
        Keys = Array.AsReadOnly(_keys);
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys { get; }

    /// <summary>
    /// The value at <paramref name="t"/> (same time units as the keys). 0 with no keys; the one key's value
    /// with one; the first or last key's value before or after the keys. Allocates nothing.
    /// </summary>
    public float Evaluate(float t)
    {
        Keyframe[] keys = _keys;
        int n = keys.Length;
        if (n == 0)
            return 0f;
        if (n == 1 || !(t > keys[0].Time))
            return keys[0].Value;
        if (t >= keys[n - 1].Time)
            return keys[n - 1].Value;

        // The last key at or before t: keys[lo].Time <= t < keys[lo + 1].Time, so the segment has length > 0.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].Time <= t)
                lo = mid;
            else
                hi = mid;
        }

        return Segment(in keys[lo], in keys[lo + 1], t);
    }

    /// <summary>
    /// The cubic Hermite value at <paramref name="t"/> between two keys with
    /// <paramref name="k0"/>.Time &lt;= t &lt; <paramref name="k1"/>.Time. Every reader of keys goes
    /// through here, so two readers that find the same segment agree to the bit.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static float Segment(in Keyframe k0, in Keyframe k1, float t)
    {
        float dt = k1.Time - k0.Time;
        float s = (t - k0.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.Value + h10 * dt * k0.OutTangent + h01 * k1.Value + h11 * dt * k1.InTangent;
    }

    /// <summary>A straight line from (<paramref name="t0"/>, <paramref name="v0"/>) to (<paramref name="t1"/>, <paramref name="v1"/>).</summary>
    public static Curve Linear(float t0 = 0f, float v0 = 0f, float t1 = 1f, float v1 = 1f)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>An S-shaped ease from (<paramref name="t0"/>, <paramref name="v0"/>) to (<paramref name="t1"/>, <paramref name="v1"/>): flat at both ends.</summary>
    public static Curve EaseInOut(float t0 = 0f, float v0 = 0f, float t1 = 1f, float v1 = 1f) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>The same value at every time.</summary>
    public static Curve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>
    /// A pop-in scale over time 0..1: from 0 up to 1.2 at t = 0.6, then settling to exactly 1 at t = 1.
    /// </summary>
    public static Curve Pop() =>
        // Leaving 0 at the rise's average slope keeps the first segment monotone, so the peak is the key.
        new(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(0.6f, 1.2f), new Keyframe(1f, 1f));
}
