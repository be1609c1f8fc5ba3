namespace TrayRunner.Engine;

/// <summary>
/// One moving channel of a <see cref="JointTrack"/>: its curve's keys, read exactly as
/// <see cref="Curve.Evaluate"/> reads them, to the bit, but with the segment found from the keys'
/// spacing instead of by halving. The clips' curves are loops of evenly spaced keys, so the first
/// guess is the segment; a curve of uneven keys steps from the guess to its segment, and still
/// gets the same one (the last key at or before the time).
/// </summary>
internal sealed class TrackChannel
{
    private readonly Keyframe[] _keys;
    private readonly float _first;
    // Segments per second over the whole curve: the index a time falls in when keys are even.
    private readonly float _perSecond;

    /// <summary>A reader of <paramref name="curve"/>, which must have at least two keys.</summary>
    public TrackChannel(Curve curve)
    {
        _keys = [.. curve.Keys];
        if (_keys.Length < 2) throw new ArgumentException("A moving channel needs two keys or more.", nameof(curve));
        _first = _keys[0].Time;
        var span = _keys[^1].Time - _first;
        _perSecond = span > 0f ? (_keys.Length - 1) / span : 0f;
    }

    /// <summary>The curve's value at <paramref name="t"/> seconds, as <see cref="Curve.Evaluate"/> gives it.</summary>
    public float Evaluate(float t)
    {
        Keyframe[] keys = _keys;
        int n = keys.Length;
        if (!(t > keys[0].Time))
            return keys[0].Value;
        if (t >= keys[n - 1].Time)
            return keys[n - 1].Value;

        // keys[0].Time < t < keys[n - 1].Time: the guess lies in 0..n-2, and the two walks end on
        // the one segment with keys[lo].Time <= t < keys[lo + 1].Time, which halving finds too.
        var guess = (t - _first) * _perSecond;
        int lo = guess < n - 2 ? (int)guess : n - 2;
        while (keys[lo].Time > t)
            lo--;
        while (keys[lo + 1].Time <= t)
            lo++;

        // The same sums in the same order as the curve's own reading.
        Keyframe k0 = keys[lo], k1 = keys[lo + 1];
        float dt = k1.Time - k0.Time;
        float s = (t - k0.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.Value + h10 * dt * k0.OutTangent + h01 * k1.Value + h11 * dt * k1.InTangent;
    }
}
