using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>A seedable random source: the same seed gives the same sequence of draws.</summary>
public sealed class SeededRandom : IRandomSource
{
    // 2^24 steps make every float in the grid reachable, both ends included.
    private const int Steps = 1 << 24;
    private readonly Random _random;

    /// <summary>Creates a source from <paramref name="seed"/>.</summary>
    public SeededRandom(int seed) => _random = new Random(seed);

    /// <inheritdoc />
    public float Range(float min, float max)
    {
        var u = _random.Next(Steps + 1) / (float)Steps;
        return min + (max - min) * u;
    }

    /// <inheritdoc />
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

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
