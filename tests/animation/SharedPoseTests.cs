using TrayRunner.Engine;
using TrayRunner.Game;
using static TrayRunner.Tests.Animation.AnimFixture;

namespace TrayRunner.Tests.Animation;

/// <summary>
/// Figures that play the same state at the same clip time share one evaluated pose; figures that
/// differ in time, blend or state must still get their own.
/// </summary>
public class SharedPoseTests
{
    private static AnimatorController Crowd() => new("Crowd",
        new AnimatorState("Idle", Still("Idle", 0f)),
        new AnimatorState("Cheer", Ramp("Cheer A", 40f, loop: true), Still("Cheer B", 90f)) { When = [AnimParam.IsCheer], BlendParameter = AnimParam.BlendVal },
        new AnimatorState("Walk", Ramp("Walk", 50f, loop: true)) { When = [AnimParam.IsWalk] })
    { FadeSeconds = 0f };

    // Two figures of one controller in one scene; the second starts its state `lateFrames` later.
    [Theory]
    [InlineData(true, 0f, true, 0f, 0, 20f, 20f)]      // same state, time and blend: one pose for both
    [InlineData(true, 0f, true, 0f, 2, 20f, 12f)]      // same state, the second two frames behind
    [InlineData(true, 0f, true, 1f, 0, 20f, 90f)]      // same state and time, another blend
    [InlineData(true, 0.5f, true, 0.5f, 0, 55f, 55f)]  // same blend between the variants
    [InlineData(true, 0f, false, 0f, 0, 20f, 25f)]     // cheer and walk at the same time
    public void TwoFigures_SameOrDifferentPlayback_EachShowsItsOwnClipPose(
        bool firstCheers, float firstBlend, bool secondCheers, float secondBlend, int lateFrames, float firstPitch, float secondPitch)
    {
        var controller = Crowd();
        Animator a = null!, b = null!;
        Node armA = null!, armB = null!;
        var rt = new TestRuntime().Build(r =>
        {
            (a, armA) = Figure(r, controller, "A");
            (b, armB) = Figure(r, controller, "B");
        });
        Play(a, firstCheers, firstBlend);
        rt.Step(lateFrames, Dt);
        Play(b, secondCheers, secondBlend);

        rt.Step(6 - lateFrames, Dt);

        Assert.Equal(firstPitch, Pitch(armA), 2);
        Assert.Equal(secondPitch, Pitch(armB), 2);
    }

    private static (Animator, Node) Figure(Runtime r, AnimatorController controller, string name)
    {
        var root = r.CreateNode(name);
        var animator = root.AddComponent<Animator>(x => x.Controller = controller);
        return (animator, root.CreateChild("Shoulder").CreateChild(Arm));
    }

    private static void Play(Animator animator, bool cheer, float blend)
    {
        animator.SetBool(AnimParam.IsCheer, cheer);
        animator.SetBool(AnimParam.IsWalk, !cheer);
        animator.SetFloat(AnimParam.BlendVal, blend);
    }
}
