namespace TrayRunner.Engine;

/// <summary>
/// The PCG32 generator (permuted congruential, XSH-RR output: 64-bit state, 32-bit outputs) with
/// its stream selector, written out here so that a seed gives the same draws on every .NET version
/// and machine: the framework's own generator keeps no such promise between versions.
/// </summary>
public struct Pcg32
{
    private const ulong Multiplier = 6364136223846793005UL;
    private ulong _state;
    private readonly ulong _increment;

    /// <summary>
    /// Seeds the generator as the algorithm defines it: <paramref name="initState"/> is the
    /// starting state, <paramref name="sequence"/> picks one of 2^63 distinct streams.
    /// </summary>
    public Pcg32(ulong initState, ulong sequence)
    {
        _state = 0;
        _increment = (sequence << 1) | 1;
        NextUInt();
        _state += initState;
        NextUInt();
    }

    /// <summary>The next 32 uniformly distributed bits.</summary>
    public uint NextUInt()
    {
        var old = _state;
        _state = unchecked(old * Multiplier + _increment);
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rotation = (int)(old >> 59);
        return (xorShifted >> rotation) | (xorShifted << (-rotation & 31));
    }

    /// <summary>
    /// A whole number in [0, <paramref name="bound"/>), every value equally likely: draws below
    /// 2^32 mod bound are thrown away, so the remainder has no bias. A bound of 0 gives 0.
    /// </summary>
    public uint NextBelow(uint bound)
    {
        if (bound == 0) return 0;
        var threshold = unchecked(0u - bound) % bound;
        while (true)
        {
            var r = NextUInt();
            if (r >= threshold) return r % bound;
        }
    }
}
