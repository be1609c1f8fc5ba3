using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// One joint's pose relative to its rest pose: a turn in Euler degrees (x = pitch, y = yaw, z = roll,
/// applied in the joint's own rest frame) and an offset in the parent's units added to its rest position.
/// </summary>
public readonly record struct JointPose(Vector3 Euler, Vector3 Offset)
{
    /// <summary>The rest pose: no turn, no offset.</summary>
    public static JointPose Rest => default;

    /// <summary>Componentwise blend: <paramref name="t"/> = 0 gives <paramref name="a"/>, 1 gives <paramref name="b"/>.</summary>
    public static JointPose Lerp(in JointPose a, in JointPose b, float t) =>
        new(Vector3.Lerp(a.Euler, b.Euler, t), Vector3.Lerp(a.Offset, b.Offset, t));
}
