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
        var y = degrees.Y * HalfDeg2Rad;
        var p = degrees.X * HalfDeg2Rad;
        var r = degrees.Z * HalfDeg2Rad;
        // A zero angle (of either sign) keeps its sign in the sine, as MathF.SinCos gives it.
        float sy = y, cy = 1f, sp = p, cp = 1f, sr = r, cr = 1f;
        if (y != 0f) (sy, cy) = MathF.SinCos(y);
        if (p != 0f) (sp, cp) = MathF.SinCos(p);
        if (r != 0f) (sr, cr) = MathF.SinCos(r);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }
}
