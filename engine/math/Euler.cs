using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// Converts between Euler angles in degrees and quaternions. The order is roll (z) first, then pitch (x),
/// then yaw (y): rotation = yaw · pitch · roll, so a yaw of +90° turns +z to +x and +x to −z.
/// </summary>
public static class Euler
{
    // Below this distance of the forward axis from ±y, pitch is treated as exactly ±90°: yaw and roll
    // then turn about the same axis, so roll is put to 0 and the whole turn goes into yaw.
    private const double GimbalEpsilon = 1e-6;

    /// <summary>The rotation for Euler angles given in degrees (x = pitch, y = yaw, z = roll).</summary>
    /// <remarks>
    /// Written out with scalar sines rather than through <see cref="Quaternion.CreateFromYawPitchRoll"/>:
    /// the same product to within a unit in the last place, about ten times cheaper here, and every
    /// animated joint of every figure turns through it each frame.
    /// </remarks>
    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        const float halfDeg2Rad = MathX.Deg2Rad * 0.5f;
        var (sy, cy) = MathF.SinCos(degrees.Y * halfDeg2Rad);
        var (sp, cp) = MathF.SinCos(degrees.X * halfDeg2Rad);
        var (sr, cr) = MathF.SinCos(degrees.Z * halfDeg2Rad);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), that rebuild <paramref name="q"/> through
    /// <see cref="ToQuaternion"/>. Pitch comes back within −90..90 (as 270..360 and 0..90); at ±90°
    /// pitch roll is 0 and yaw carries the whole turn about the vertical.
    /// </summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        // Work in double: the gimbal test and the atan2 arguments lose too much in single precision.
        double len = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        if (len < 1e-12)
            return Vector3.Zero;
        double x = q.X / len, y = q.Y / len, z = q.Z / len, w = q.W / len;

        // Images of the local axes: forward = R·(0,0,1) = (cosP·sinY, −sinP, cosP·cosY),
        // right = R·(1,0,0), up = R·(0,1,0).
        double fx = 2 * (x * z + w * y);
        double fy = 2 * (y * z - w * x);
        double fz = 1 - 2 * (x * x + y * y);
        double ry = 2 * (x * y + w * z);
        double uy = 1 - 2 * (x * x + z * z);

        double pitch = Math.Asin(Math.Clamp(-fy, -1.0, 1.0));
        double yaw, roll;
        if (1 - Math.Abs(fy) < GimbalEpsilon)
        {
            // right = (cos(yaw ∓ roll), 0, −sin(yaw ∓ roll)): only the difference is known, so roll = 0.
            double rx = 1 - 2 * (y * y + z * z);
            double rz = 2 * (x * z - w * y);
            yaw = Math.Atan2(-rz, rx);
            roll = 0;
            pitch = fy < 0 ? Math.PI / 2 : -Math.PI / 2;
        }
        else
        {
            yaw = Math.Atan2(fx, fz);
            roll = Math.Atan2(ry, uy);
        }

        const double toDeg = 180.0 / Math.PI;
        return new Vector3(
            Wrap360((float)(pitch * toDeg)), Wrap360((float)(yaw * toDeg)), Wrap360((float)(roll * toDeg)));
    }

    /// <summary>Each component wrapped into [0, 360) degrees.</summary>
    public static Vector3 Normalize360(Vector3 degrees) =>
        new(Wrap360(degrees.X), Wrap360(degrees.Y), Wrap360(degrees.Z));

    private static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f)
            r += 360f;
        // A tiny negative input rounds to exactly 360 after the add; that is the same angle as 0.
        return r >= 360f ? 0f : r;
    }
}
