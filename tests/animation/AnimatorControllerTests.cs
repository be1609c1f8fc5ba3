using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using static TrayRunner.Tests.Animation.AnimFixture;

namespace TrayRunner.Tests.Animation;

public class AnimatorControllerTests
{
    private const string Pace = "Pace";

    // No fades, so every row reads a clip's own pose; the state is entered at clip time 0 and each
    // later frame adds one Dt.
    private static AnimatorController Table() => new("Table",
        new AnimatorState("Idle", Still("Idle", 0f)),
        new AnimatorState("Cheer", Still("Cheer A", 30f), Still("Cheer B", 90f)) { When = [AnimParam.IsCheer], BlendParameter = AnimParam.BlendVal },
        new AnimatorState("Angry", Ramp("Angry", 60f, loop: false)) { When = [AnimParam.IsAngry] },
        new AnimatorState("Walk", Ramp("Walk", 50f, loop: true)) { When = [AnimParam.IsWalk] })
    { FadeSeconds = 0f };

    [Theory]
    [InlineData(false, false, false, 0f, 3, "Idle", 0f)]
    [InlineData(true, false, false, 0f, 6, "Walk", 25f)]     // half a second into the ramp
    [InlineData(true, false, false, 0f, 16, "Walk", 25f)]    // 1.5 s wraps around the one-second loop
    [InlineData(false, true, false, 0f, 2, "Cheer", 30f)]    // blend 0: variant A
    [InlineData(false, true, false, 1f, 2, "Cheer", 90f)]    // blend 1: variant B
    [InlineData(false, true, false, 0.5f, 2, "Cheer", 60f)]  // halfway between
    [InlineData(false, true, false, 3f, 2, "Cheer", 90f)]    // clamped to variant B
    [InlineData(false, true, true, 0f, 2, "Cheer", 30f)]     // cheer comes first in the priority list
    [InlineData(true, false, true, 0f, 6, "Angry", 30f)]     // angry comes before walk
    [InlineData(false, false, true, 0f, 31, "Angry", 60f)]   // a one-shot two seconds past its end holds its last pose
    public void Animator_ParametersSet_ChoosesStateAndPose(bool walk, bool cheer, bool angry, float blend, int frames, string state, float armPitch)
    {
        var (rt, animator, arm) = Character(Table());
        animator.SetBool(AnimParam.IsWalk, walk);
        animator.SetBool(AnimParam.IsCheer, cheer);
        animator.SetBool(AnimParam.IsAngry, angry);
        animator.SetFloat(AnimParam.BlendVal, blend);

        rt.Step(frames, Dt);

        Assert.Equal(state, animator.CurrentState);
        Assert.Equal(armPitch, Pitch(arm), 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 12.5f)]
    [InlineData(2f, 25f)]
    public void Animator_SpeedParameter_ScalesPlayback(float pace, float armPitch)
    {
        // Clip seconds per second = pace × 0.5, so after 0.5 s the ramp (50° per clip second) reaches pace × 12.5°.
        var controller = new AnimatorController("Paced",
            new AnimatorState("Walk", Ramp("Walk", 50f, loop: true)) { SpeedParameter = Pace, Speed = 0.5f });
        var (rt, animator, arm) = Character(controller);
        animator.SetFloat(Pace, pace);

        rt.Step(6, Dt);

        Assert.Equal(armPitch, Pitch(arm), 2);
    }

    [Fact]
    public void CrossFade_Midpoint_ShowsPoseBetweenBothStates()
    {
        var controller = new AnimatorController("Fade",
            new AnimatorState("Down", Still("Down", 0f)),
            new AnimatorState("Up", Still("Up", -80f)) { When = [AnimParam.IsHappy] })
        { FadeSeconds = 0.2f };
        var (rt, animator, arm) = Character(controller);
        rt.Step(3, 0.05f);

        animator.SetBool(AnimParam.IsHappy, true);
        rt.Step(1, 0.05f);                      // the switch: still showing the old pose
        Assert.Equal("Up", animator.CurrentState);
        Assert.Equal(0f, Pitch(arm), 2);
        rt.Step(2, 0.05f);                      // 0.1 s of a 0.2 s fade
        Assert.True(animator.IsCrossFading);
        Assert.Equal(-40f, Pitch(arm), 2);
        rt.Step(2, 0.05f);
        Assert.False(animator.IsCrossFading);
        Assert.Equal(-80f, Pitch(arm), 2);

        // Switching back halfway through a fade starts from the pose on screen, not from a clip's.
        animator.SetBool(AnimParam.IsHappy, false);
        rt.Step(2, 0.05f);                      // a quarter of the way back down: -60°
        animator.SetBool(AnimParam.IsHappy, true);
        rt.Step(1, 0.05f);
        Assert.Equal(-60f, Pitch(arm), 2);
    }

    [Fact]
    public void OneShot_PastItsEnd_HoldsLastPoseOnEveryJoint()
    {
        var leap = new PoseClip("Leap", loop: false,
        [
            new JointTrack(Arm, pitch: KeyCurves.Path((0f, 0f), (0.4f, 20f), (0.8f, -70f))),
            new JointTrack("Shoulder", offsetY: KeyCurves.Path((0f, 0f), (0.8f, 0.3f))),
        ]);
        var (rt, animator, arm) = Character(new AnimatorController("Leap", new AnimatorState("Leap", leap)));
        var shoulder = arm.Parent!;

        rt.Step(10, Dt);
        var held = (Pitch(arm), shoulder.LocalPosition.Y);
        rt.Step(20, Dt);

        Assert.Equal(-70f, held.Item1, 2);
        Assert.Equal(0.3f, held.Item2, 4);
        Assert.Equal(held.Item1, Pitch(arm), 4);
        Assert.Equal(held.Item2, shoulder.LocalPosition.Y, 5);
        Assert.Equal("Leap", animator.CurrentState);
    }

    [Fact]
    public void Clones_OneChangesState_OthersAndTemplateKeepTheirOwn()
    {
        var controller = Table();
        var template = new Template("Character");
        var authored = template.Root.AddComponent<Animator>(a => a.Controller = controller);
        authored.SetFloat(AnimParam.BlendVal, 1f);
        template.Root.CreateChild(Arm);

        Node a = null!, b = null!;
        var rt = new TestRuntime().Build(r =>
        {
            a = r.Instantiate(template);
            b = r.Instantiate(template);
        });
        var animA = Animator.FindOn(a)!;
        var animB = Animator.FindOn(b)!;
        animA.SetBool(AnimParam.IsCheer, true);
        rt.Step(3, Dt);

        Assert.Equal("Cheer", animA.CurrentState);
        Assert.Equal("Idle", animB.CurrentState);
        Assert.False(animB.GetBool(AnimParam.IsCheer));
        Assert.Equal(1f, animB.GetFloat(AnimParam.BlendVal));   // authored values are each clone's starting values
        Assert.Equal(90f, Pitch(a.Find(Arm)!), 2);
        Assert.Equal(0f, Pitch(b.Find(Arm)!), 2);
        Assert.Equal(Quaternion.Identity, template.Root.Find(Arm)!.LocalRotation);
        Assert.Null(authored.CurrentState);
        Assert.False(authored.GetBool(AnimParam.IsCheer));
        Assert.Same(animA.Controller, animB.Controller);
    }

    [Fact]
    public void Clone_ParkedWhileLoadingThenShown_ItsFirstPlayedFramesAllocateNothing()
    {
        var template = new Template("Character");
        template.Root.AddComponent<Animator>(a => a.Controller = Table());
        template.Root.CreateChild(Arm);
        Node shown = null!, parked = null!;
        var rt = new TestRuntime().Build(r =>
        {
            shown = r.Instantiate(template);
            parked = r.Instantiate(template);
            parked.SetActive(false);
        });
        // The first clone runs every path once, so what is measured is the second one's own tables.
        Animator.FindOn(shown)!.SetBool(AnimParam.IsCheer, true);
        rt.Step(5, Dt);

        parked.SetActive(true);
        var animator = Animator.FindOn(parked)!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        rt.Step(2, Dt);
        animator.SetBool(AnimParam.IsCheer, true);
        rt.Step(2, Dt);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("Cheer", animator.CurrentState);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Controller_UnknownJoint_IsWarnedOnceAndTheRestStillMoves()
    {
        var clip = new PoseClip("Wave", loop: true,
        [
            new JointTrack("Tentacle", pitch: Curve.Constant(45f)),
            new JointTrack(Arm, pitch: Curve.Constant(-30f)),
        ]);
        var (rt, animator, arm) = Character(new AnimatorController("Alien", new AnimatorState("Wave", clip)));

        rt.Step(10, Dt);

        Assert.Equal("Wave", animator.CurrentState);
        Assert.Equal(-30f, Pitch(arm), 2);
        var warning = Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("Tentacle", warning.Message);
        Assert.Empty(rt.Log.Errors);
    }

    [Fact]
    public void Animator_WithoutController_KeepsParametersAndLeavesJointsAlone()
    {
        var (rt, animator, arm) = Character(null!);
        arm.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        animator.SetBool(AnimParam.IsSad, true);
        animator.SetFloat(AnimParam.BlendVal, 0.25f);

        rt.Step(5, Dt);

        Assert.True(animator.GetBool(AnimParam.IsSad));
        Assert.Equal(0.25f, animator.GetFloat(AnimParam.BlendVal));
        Assert.False(animator.GetBool(AnimParam.IsJump));
        Assert.Equal(20f, Pitch(arm), 3);
        Assert.Null(animator.CurrentState);
    }

    [Theory]
    [InlineData("variants without a blend parameter", "no blend parameter")]
    [InlineData("two states with one name", "two states are named 'Idle'")]
    public void Controller_BadAuthoring_ThrowsNamingTheProblem(string authoring, string expected)
    {
        Action build = authoring switch
        {
            "variants without a blend parameter" => () => _ = new AnimatorController("Bad",
                new AnimatorState("Idle", Still("A", 0f), Still("B", 1f))),
            _ => () => _ = new AnimatorController("Bad",
                new AnimatorState("Idle", Still("A", 0f)), new AnimatorState("Idle", Still("B", 1f))),
        };

        var error = Assert.Throws<ArgumentException>(build);
        Assert.Contains(expected, error.Message);
    }
}

/// <summary>Animators far from the main camera pose less often but lose no time.</summary>
public class AnimatorDistanceTests
{
    private static (TestRuntime rt, Animator animator, Node arm) AtDistance(float distance)
    {
        var (rt, animator, arm) = Character(new AnimatorController("Walk", new AnimatorState("Walk", Ramp("Walk", 50f, loop: true))));
        rt.Build(r =>
        {
            var cam = r.CreateNode("Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            cam.LocalPosition = new Vector3(0, 0, -distance);
        });
        return (rt, animator, arm);
    }

    [Theory]
    [InlineData(10f, 1)]
    [InlineData(100f, 4)]
    public void Animator_ByDistance_PosesEveryFrameNearAndEveryFourthFar(float distance, int interval)
    {
        var (rt, animator, arm) = AtDistance(distance);
        rt.Step(1, Dt); // the first frame always poses
        var changes = 0;
        var last = Pitch(arm);
        for (var i = 0; i < 8; i++)
        {
            rt.Step(1, Dt);
            if (MathF.Abs(Pitch(arm) - last) > 1e-4f) changes++;
            last = Pitch(arm);
        }

        Assert.Equal(8 / interval, changes);
    }

    [Fact]
    public void Animator_Far_CatchesUpWithTheTimeOfTheSkippedFrames()
    {
        var (near, _, nearArm) = AtDistance(10f);
        var (far, farAnimator, farArm) = AtDistance(100f);
        var frames = 1;
        near.Step(1, 0.05f);
        far.Step(1, 0.05f);
        // Step until the far one poses again: both must then show the same moment of the clip.
        var before = Pitch(farArm);
        while (MathF.Abs(Pitch(farArm) - before) < 1e-4f && frames < 10)
        {
            near.Step(1, 0.05f);
            far.Step(1, 0.05f);
            frames++;
        }

        Assert.True(frames > 1);
        Assert.Equal(Pitch(nearArm), Pitch(farArm), 3);
        Assert.Equal(0.05f * (frames - 1), farAnimator.StateTime, 4);
    }

    // The camera looks along +z; the character stands at the origin.
    // By default an unseen figure is not posed at all; a positive interval poses it every so often.
    [Theory]
    [InlineData(0f, 0f, -10f, 0, 32)]   // ahead of the camera: every frame
    [InlineData(0f, 0f, 10f, 0, 0)]     // behind it: never
    [InlineData(-40f, 0f, -5f, 0, 0)]   // far off to its right side: never
    [InlineData(0f, 0f, 1f, 0, 32)]     // just behind the eye, but within the figure's radius: may show
    [InlineData(0f, 0f, 10f, 16, 2)]    // behind it, with an interval of 16: every sixteenth frame
    [InlineData(-40f, 0f, -5f, 16, 2)]
    [InlineData(0f, 0f, -100f, 0, 8)]   // far ahead: every fourth frame
    [InlineData(0f, 0f, 100f, 0, 0)]    // far behind it: never, on or off its far turn
    [InlineData(0f, 0f, 100f, 16, 2)]   // far behind it, with an interval of 16: every sixteenth frame
    [InlineData(0f, 0f, 100f, 1, 8)]    // far behind it, with an interval of 1: as if seen, so every fourth frame
    public void Animator_UnseenByTheCamera_PosedOnlyAsItsIntervalSays(float x, float y, float z, int unseenInterval, int poses)
    {
        var (rt, animator, arm) = Character(new AnimatorController("Walk", new AnimatorState("Walk", Ramp("Walk", 50f, loop: true))));
        animator.UnseenFrameInterval = unseenInterval;
        rt.Build(r =>
        {
            var cam = r.CreateNode("Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            cam.LocalPosition = new Vector3(x, y, z);
        });
        rt.Step(1, Dt); // the first frame always poses
        var changes = 0;
        var last = Pitch(arm);
        for (var i = 0; i < 32; i++)
        {
            rt.Step(1, Dt);
            if (MathF.Abs(Pitch(arm) - last) > 1e-4f) changes++;
            last = Pitch(arm);
        }

        Assert.Equal(poses, changes);
    }
}
