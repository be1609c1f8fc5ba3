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

        // The curve's own segment reading: the same sums in the same order.
        return Curve.Segment(in keys[lo], in keys[lo + 1], t);
    }
}
