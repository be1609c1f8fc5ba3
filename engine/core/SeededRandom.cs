using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// A seedable random source: the same seed gives the same sequence of draws, on every .NET version
/// and machine. It draws from <see cref="Pcg32"/> seeded with the seed's 32 bits as the starting
/// state on stream <see cref="Stream"/>.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    /// <summary>
    /// The generator stream every seed draws from: the one the algorithm's authors show their
    /// reference outputs on, so that seed 42 here reproduces those outputs.
    /// </summary>
    public const ulong Stream = 54;

    // 2^24 steps make every float in the grid reachable, both ends included.
    private const uint Steps = 1 << 24;
    private Pcg32 _generator;

    /// <summary>Creates a source from <paramref name="seed"/>.</summary>
    public SeededRandom(int seed) => _generator = new Pcg32(unchecked((uint)seed), Stream);

    /// <summary>The generator's next raw 32-bit output (what every other draw is made of).</summary>
    public uint NextUInt() => _generator.NextUInt();

    /// <inheritdoc />
    public float Range(float min, float max)
    {
        var u = _generator.NextBelow(Steps + 1) / (float)Steps;
        return min + (max - min) * u;
    }

    /// <inheritdoc />
    public int Range(int min, int max) =>
        max <= min ? min : (int)(min + (long)_generator.NextBelow((uint)((long)max - min)));

    /// <inheritdoc />
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <inheritdoc />
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
