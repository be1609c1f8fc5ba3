using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>Quaternion helpers in the game's frame: +x right, +y up, +z forward.</summary>
public static class QuaternionX
{
    private const float ParallelEpsilon = 1e-12f;

    /// <summary>
    /// The rotation that turns local +z onto <paramref name="forward"/> and local +y as close to
    /// <paramref name="up"/> as it can. Identity for a zero forward. When forward is parallel to up, world
    /// +y is tried instead, and for a forward straight up or down the result is the pitch of ±90° from +z.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float fLenSq = forward.LengthSquared();
        if (!(fLenSq > ParallelEpsilon))
            return Quaternion.Identity;
        Vector3 f = forward / MathF.Sqrt(fLenSq);

        Vector3 right = Vector3.Cross(up, f);
        if (!(right.LengthSquared() > ParallelEpsilon * Math.Max(1f, up.LengthSquared())))
        {
            right = Vector3.Cross(Vector3.UnitY, f);
            if (!(right.LengthSquared() > ParallelEpsilon))
            {
                // Looking straight up or down: the up that a pure pitch from +z would give.
                right = Vector3.Cross(new Vector3(0f, 0f, f.Y > 0f ? -1f : 1f), f);
            }
        }
        right = Vector3.Normalize(right);
        Vector3 u = Vector3.Cross(f, right);

        // System.Numerics matrices are row-vector: each row is the image of one local axis.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The normalised blend from <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/> (clamped
    /// to [0, 1]), taking the short way round. Cheaper than <see cref="Slerp"/>; its speed is not constant.
    /// </summary>
    public static Quaternion NormalizedLerp(Quaternion a, Quaternion b, float t)
    {
        t = MathX.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f)
            b = -b;
        Quaternion q = a * (1f - t) + b * t;
        float lenSq = q.LengthSquared();
        return lenSq > 0f ? q * (1f / MathF.Sqrt(lenSq)) : Quaternion.Identity;
    }

    /// <summary>The constant-speed blend from <paramref name="a"/> to <paramref name="b"/>, <paramref name="t"/> clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        Quaternion.Slerp(a, b, MathX.Clamp01(t));

    /// <summary>The angle in degrees, 0..180, of the smallest turn that takes <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float la = a.Length(), lb = b.Length();
        if (la == 0f || lb == 0f)
            return 0f;
        // atan2 of the relative turn stays accurate near 0°, where acos of the dot product does not.
        Quaternion d = Quaternion.Conjugate(a * (1f / la)) * (b * (1f / lb));
        float s = new Vector3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Atan2(s, MathF.Abs(d.W)) * MathX.Rad2Deg;
    }
}
