using System.Numerics;
using TrayRunner.Engine;
using static TrayRunner.Tests.Animation.AnimFixture;

namespace TrayRunner.Tests.Animation;

/// <summary>
/// The animator writes only what changed on a joint: a turn held still is not worked out again while
/// the offset moves. Whatever else turned or moved the joint during the frame, the late pose must
/// still be the clip's, to the bit.
/// </summary>
public class JointWriteTests
{
    private const float HeldPitch = 30f;

    // The arm keeps a held turn and bobs up over the first second.
    private static AnimatorController Bob() => new("Bob",
        new AnimatorState("Bob", new PoseClip("Bob", loop: true,
            [new JointTrack(Arm, pitch: KeyCurves.Hold(HeldPitch), offsetY: Curve.Linear(0f, 0f, 1f, 0.5f))], length: 2f)));

    /// <summary>Turns or moves a joint in the per-frame step, before the animator's late one.</summary>
    private sealed class Meddler : Component
    {
        public Node? joint;
        public bool turn;
        public bool move;

        protected override void OnUpdate()
        {
            if (joint is null) return;
            if (turn) joint.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            if (move) joint.LocalPosition = new Vector3(3f, 3f, 3f);
        }
    }

    [Theory]
    [InlineData("left alone", false, false)]
    [InlineData("turned by another component every frame", true, false)]
    [InlineData("moved by another component every frame", false, true)]
    [InlineData("turned and moved every frame", true, true)]
    public void HeldTurnMovingOffset_AfterEachFrame_IsTheClipsPoseToTheBit(string what, bool turn, bool move)
    {
        var (rt, _, arm) = Character(Bob());
        var rest = arm.LocalPosition;
        rt.Build(r => r.CreateNode("Meddler").AddComponent<Meddler>(m => (m.joint, m.turn, m.move) = (arm, turn, move)));
        var expected = Quaternion.Normalize(Euler.ToQuaternion(new Vector3(HeldPitch, 0f, 0f)));

        for (var frame = 1; frame <= 6; frame++)
        {
            rt.Step(1, Dt);
            Assert.True(Bits(expected) == Bits(arm.LocalRotation), $"{what}, frame {frame}: turn {arm.LocalRotation}");
            var bob = Curve.Linear(0f, 0f, 1f, 0.5f).Evaluate(Dt * (frame - 1));
            Assert.True(rest + new Vector3(0f, bob, 0f) == arm.LocalPosition, $"{what}, frame {frame}: at {arm.LocalPosition}");
        }
    }

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
