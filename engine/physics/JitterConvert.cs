using System.Numerics;
using Jitter2.LinearMath;

namespace TrayRunner.Engine;

/// <summary>
/// The one place where Jitter2's maths types meet System.Numerics. Everything else in the engine
/// speaks System.Numerics; physics code converts here and nowhere else.
/// </summary>
internal static class JitterConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JBoundingBox Box(Vector3 min, Vector3 max) => new(min.ToJ(), max.ToJ());
}
