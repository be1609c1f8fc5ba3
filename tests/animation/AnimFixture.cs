using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Animation;

/// <summary>A one-armed character: an animator on the root, the arm two joints down, at rest pointing down.</summary>
internal static class AnimFixture
{
    public const string Arm = "Arm";
    public const float Dt = 0.1f;

    public static PoseClip Still(string name, float pitch) =>
        new(name, loop: true, [new JointTrack(Arm, pitch: Curve.Constant(pitch))]);

    /// <summary>The arm turns from 0 to <paramref name="to"/> degrees over the first second.</summary>
    public static PoseClip Ramp(string name, float to, bool loop) =>
        new(name, loop, [new JointTrack(Arm, pitch: Curve.Linear(0f, 0f, 1f, to))]);

    public static (TestRuntime rt, Animator animator, Node arm) Character(AnimatorController controller)
    {
        Animator animator = null!;
        Node arm = null!;
        var rt = new TestRuntime().Build(r =>
        {
            var root = r.CreateNode("Character");
            animator = root.AddComponent<Animator>(a => a.Controller = controller);
            arm = root.CreateChild("Shoulder").CreateChild(Arm);
        });
        return (rt, animator, arm);
    }

    /// <summary>The arm's turn about x in degrees, read off where it points (so angles past ±90° read back as set).</summary>
    public static float Pitch(Node joint)
    {
        var d = Vector3.Transform(-Vector3.UnitY, joint.LocalRotation);
        return MathF.Atan2(-d.Z, -d.Y) * 180f / MathF.PI;
    }
}
