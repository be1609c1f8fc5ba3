using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>Scalar and vector helpers the game's movement code leans on. Nothing here allocates.</summary>
public static class MathX
{
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    // A zero smooth time would divide by zero; this is short enough to mean "snap".
    private const float MinSmoothTime = 0.0001f;

    // Below this length a vector has no meaningful direction.
    private const float NormalizeEpsilon = 1e-5f;

    /// <summary>
    /// <paramref name="v"/> scaled to unit length, or the zero vector when it is (almost) zero:
    /// unlike <see cref="Vector3.Normalize(Vector3)"/>, which gives NaN there, so "no direction"
    /// stays "no direction" instead of poisoning whatever it multiplies.
    /// </summary>
    public static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    /// <summary><paramref name="value"/> limited to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float Clamp(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;

    /// <summary><paramref name="value"/> limited to [0, 1].</summary>
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/>, with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/>, extrapolating outside [0, 1].</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Where <paramref name="value"/> lies between <paramref name="a"/> and <paramref name="b"/>, clamped to
    /// [0, 1]; 0 when a equals b.
    /// </summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>
    /// <paramref name="current"/> moved toward <paramref name="target"/> by at most <paramref name="maxDelta"/>;
    /// it lands exactly on the target and never passes it. A negative step moves away.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float diff = target - current;
        if (MathF.Abs(diff) <= maxDelta)
            return target;
        return current + MathF.Sign(diff) * maxDelta;
    }

    /// <summary>
    /// <paramref name="current"/> moved in a straight line toward <paramref name="target"/> by at most
    /// <paramref name="maxDistance"/> (world units); lands exactly on the target when within reach.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 diff = target - current;
        float distSq = diff.LengthSquared();
        if (distSq == 0f || (maxDistance >= 0f && distSq <= maxDistance * maxDistance))
            return target;
        return current + diff * (maxDistance / MathF.Sqrt(distSq));
    }

    // The spring's stiffness for a smooth time, and a cheap polynomial stand-in for e^-(omega·dt).
    private static float SpringDecay(float smoothTime, float deltaTime, out float omega)
    {
        omega = 2f / smoothTime;
        float x = omega * deltaTime;
        return 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
    }

    /// <summary>
    /// One frame of a critically damped spring from <paramref name="current"/> toward <paramref name="target"/>.
    /// <paramref name="velocity"/> (units per second) carries the spring between frames;
    /// <paramref name="smoothTime"/> is roughly the seconds to reach the target; <paramref name="maxSpeed"/>
    /// caps the speed; <paramref name="deltaTime"/> is this frame's seconds. Never overshoots the target.
    /// </summary>
    public static float SmoothDamp(
        float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f))
            return current;
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float exp = SpringDecay(smoothTime, deltaTime, out float omega);

        float originalTarget = target;
        float maxChange = MathF.Max(0f, maxSpeed * smoothTime);
        float change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;

        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;

        // The polynomial stands in for e^-x and can carry the value past the goal on a long frame.
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            velocity = 0f;
        }
        return output;
    }

    /// <summary>
    /// The <see cref="Vector3"/> form of <see cref="SmoothDamp(float, float, ref float, float, float, float)"/>;
    /// <paramref name="maxSpeed"/> caps the length of the velocity (units per second).
    /// </summary>
    public static Vector3 SmoothDamp(
        Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f))
            return current;
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float exp = SpringDecay(smoothTime, deltaTime, out float omega);

        Vector3 originalTarget = target;
        float maxChange = MathF.Max(0f, maxSpeed * smoothTime);
        Vector3 change = current - target;
        float changeSq = change.LengthSquared();
        if (changeSq > maxChange * maxChange)
            change *= maxChange / MathF.Sqrt(changeSq);
        target = current - change;

        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary><paramref name="value"/> wrapped into [0, <paramref name="length"/>).</summary>
    public static float Repeat(float value, float length)
    {
        float r = value - MathF.Floor(value / length) * length;
        return r >= length ? 0f : r;
    }

    /// <summary>The shortest signed turn in degrees from <paramref name="current"/> to <paramref name="target"/>, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }
}
