using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using static TrayRunner.Tests.Animation.AnimFixture;

namespace TrayRunner.Tests.Animation;

/// <summary>
/// A figure the main camera cannot see is left unposed (by default) and catches up with all the
/// time gone by the frame it comes into view.
/// </summary>
public class AnimatorSightTests
{
    // The arm turns 60° over the first second and holds there.
    private static AnimatorController Reach() => new("Reach", new AnimatorState("Reach", Ramp("Reach", 60f, loop: false))) { FadeSeconds = 0f };

    [Theory]
    // unseen interval, z while behind, pitch after 6 frames there, pitch the frame after it is moved to z = 10 (in view)
    [InlineData(0, -10f, 0f, 36f)]    // behind the eye: unposed, then caught up (0.6 s of the ramp)
    [InlineData(1, -10f, 30f, 36f)]   // posed every frame wherever it is
    [InlineData(0, 10f, 30f, 36f)]    // in view all along
    [InlineData(0, 600f, 0f, 36f)]    // past the far plane
    public void Figure_UnseenThenInView_PosedOnlyWhenSeenWithTheTimeGoneBy(int unseenInterval, float hiddenZ, float pitchHidden, float pitchShown)
    {
        Animator animator = null!;
        Node figure = null!, arm = null!;
        var rt = new TestRuntime().Build(r =>
        {
            var eye = r.CreateNode("Eye");
            eye.Tag = Camera.MainCameraTag;
            eye.AddComponent<Camera>();
            figure = r.CreateNode("Figure");
            figure.Position = new Vector3(0f, 0f, hiddenZ);
            animator = figure.AddComponent<Animator>(a =>
            {
                a.Controller = Reach();
                a.UnseenFrameInterval = unseenInterval;
                a.FullRateDistance = 0f;
            });
            arm = figure.CreateChild("Shoulder").CreateChild(Arm);
        });

        rt.Step(6, Dt);
        Assert.Equal(pitchHidden, Pitch(arm), 2);

        figure.Position = new Vector3(0f, 0f, 10f);
        rt.Step(1, Dt);
        Assert.Equal(pitchShown, Pitch(arm), 2);
        Assert.Equal(0.6f, animator.StateTime, 4);
    }
}
