using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>Uniform random numbers. Tests script the draws that matter.</summary>
public interface IRandomSource
{
    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    float Range(float min, float max);

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>); gives <paramref name="min"/> when the range is empty.</summary>
    int Range(int min, int max);

    /// <summary>A point uniformly inside the unit circle.</summary>
    Vector2 InsideUnitCircle();

    /// <summary>A point uniformly inside the unit sphere.</summary>
    Vector3 InsideUnitSphere();
}
