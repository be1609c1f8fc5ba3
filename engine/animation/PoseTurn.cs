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
        var memo = default(TurnMemo);
        return FromEuler(degrees, ref memo);
    }

    /// <summary>
    /// The same rotation, with the sine and cosine of each axis kept in <paramref name="memo"/> (one per
    /// joint) and reused while that axis's angle stays the same to the bit: a clip holds most of a
    /// limb's axes still (an arm swings forward and keeps its roll), so only the moving one is worked out.
    /// </summary>
    public static Quaternion FromEuler(Vector3 degrees, ref TurnMemo memo)
    {
        var y = degrees.Y * HalfDeg2Rad;
        var p = degrees.X * HalfDeg2Rad;
        var r = degrees.Z * HalfDeg2Rad;
        // A zero angle (of either sign) keeps its sign in the sine, as MathF.SinCos gives it.
        float sy = y, cy = 1f, sp = p, cp = 1f, sr = r, cr = 1f;
        if (y != 0f) (sy, cy) = memo.Yaw.Of(y);
        if (p != 0f) (sp, cp) = memo.Pitch.Of(p);
        if (r != 0f) (sr, cr) = memo.Roll.Of(r);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }
}

/// <summary>The sines and cosines of a joint's three half angles worked out last (see <see cref="PoseTurn"/>).</summary>
internal struct TurnMemo
{
    public SinCosMemo Yaw;
    public SinCosMemo Pitch;
    public SinCosMemo Roll;
}

/// <summary>
/// One angle's sine and cosine, kept with the angle's bits. It is only asked for angles that are not
/// zero, and a fresh one holds a zero angle, so the first question always works them out.
/// </summary>
internal struct SinCosMemo
{
    private int _bits;
    private float _sin;
    private float _cos;

    /// <summary>MathF.SinCos of <paramref name="angle"/> (radians, not zero).</summary>
    public (float Sin, float Cos) Of(float angle)
    {
        var bits = BitConverter.SingleToInt32Bits(angle);
        if (bits != _bits)
        {
            (_sin, _cos) = MathF.SinCos(angle);
            _bits = bits;
        }
        return (_sin, _cos);
    }
}
