/*
 * Loads the whole street with a fixed seed, finds the runner through the GameManager singleton and
 * watches its limbs while frames run. Load gives each test a scene that has already run one frame;
 * the tests then step further and turn joint rotations into angles in degrees.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Tests.Animation;

/// <summary>
/// GameManager.instance is static, and xUnit does not run tests of one collection in parallel, so
/// the scenes loaded here cannot replace each other's singleton halfway.
/// </summary>
[Collection("Game singletons")]
public class RunnerAnimationTests
{
    private static (Runtime rt, Animator animator, Node runner) Load()
    {
        var rt = StreetRuntime.Load(new SeededRandom(3));
        rt.Step(1f / 60f);
        var runner = GameManager.instance!.player!;
        return (rt, Animator.FindOn(runner)!, runner);
    }

    /// <summary>
    /// Turns a straight-down vector by the leg's rotation and measures it in the Y-Z plane: a
    /// hanging leg gives 0°, one pointing along -Z gives 90°, one along +Z gives -90°.
    /// </summary>
    private static float LegSwing(Node runner)
    {
        var d = Vector3.Transform(-Vector3.UnitY, runner.Find("Leg L")!.LocalRotation);
        return MathF.Atan2(-d.Z, -d.Y) * 180f / MathF.PI;
    }

    [Fact]
    public void Runner_Walking_StepsFollowTheMeasuredGroundSpeed()
    {
        var (rt, animator, runner) = Load();
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i < 120; i++)
        {
            rt.Step(1f / 60f);
            // Keeps the first half second out of the range, leaving 90 frames to measure.
            if (i < 30) continue;
            min = MathF.Min(min, LegSwing(runner));
            max = MathF.Max(max, LegSwing(runner));
        }

        Assert.Equal("Walk", animator.CurrentState);
        Assert.Equal(LevelTuning.Default.RunnerSpeed, animator.GetFloat(RunnerAnimParam.Speed), 1);
        // 1.5 s at the runner's pace is well over one stride cycle: the leg swings both ways.
        Assert.True(max > 20f && min < -20f, $"leg swung only between {min:0}° and {max:0}°");
        Assert.DoesNotContain(((CapturingLog)rt.Log).Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(AnimParam.IsHappy, "Happy", -140f)]   // arms thrown up
    [InlineData(AnimParam.IsSad, "Sad", -60f)]        // arms stay under the tray
    public void Runner_MoodFlag_SwitchesStateAndArms(string flag, string state, float armPitchBeyond)
    {
        var (rt, animator, runner) = Load();
        animator.SetBool(flag, true);
        for (var i = 0; i < 30; i++) rt.Step(1f / 60f);

        Assert.Equal(state, animator.CurrentState);
        var d = Vector3.Transform(-Vector3.UnitY, runner.Find("Arm L")!.LocalRotation);
        var armPitch = MathF.Atan2(-d.Z, -d.Y) * 180f / MathF.PI;
        Assert.True(armPitch < armPitchBeyond, $"left arm at {armPitch:0}°");
        // For a pure pitch this Z is the sine of the tilt, so 0.3 asks for about 17° forward.
        if (flag == AnimParam.IsSad)
            Assert.True(Vector3.Transform(Vector3.UnitY, runner.Find("Head")!.LocalRotation).Z > 0.3f, "the head does not hang");
    }
}
