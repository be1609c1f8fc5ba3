using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// A joint's turn from Euler degrees, the same numbers as <see cref="Euler.ToQuaternion"/> bit for bit,
/// without the sine and cosine of an axis the clip leaves at zero: most joints of a walking figure
/// swing about one axis only, and sin ±0 is ±0 and cos ±0 is 1 exactly, so nothing else changes.
/// </summary>
internal static class PoseTurn
{
    private const float HalfDeg2Rad = MathX.Deg2Rad * 0.5f;

    /// <summary>The rotation for <paramref name="degrees"/> (yaw · pitch · roll, as <see cref="Euler.ToQuaternion"/>).</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var (sy, cy) = Half(degrees.Y);
        var (sp, cp) = Half(degrees.X);
        var (sr, cr) = Half(degrees.Z);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    // Sine and cosine of half the angle; a zero angle (of either sign) keeps its sign in the sine.
    private static (float Sin, float Cos) Half(float degrees)
    {
        var a = degrees * HalfDeg2Rad;
        return a == 0f ? (a, 1f) : MathF.SinCos(a);
    }
}
