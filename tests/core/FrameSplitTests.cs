/*
 * Checks what a host may rely on when it drives a frame itself: Update runs the steps, the host
 * draws, and EndFrame carries out destructions and end-of-frame resumes. Step does both halves in
 * one call, so it cannot be used inside an open frame. The tests use Runtime directly and also
 * cover the scene counter, the current runtime after a failed build, and the phase timings.
 */
using TrayRunner.Engine;
using Xunit;

namespace TrayRunner.Tests;

/// <summary>The host's side of a frame: update, its own drawing, end of frame; the scene count; the phase timings.</summary>
public class FrameSplitTests
{
    private const float Dt = 1f / 60f;

    private sealed class Doomer : Component
    {
        /// <summary>
        /// Has to be set in the AddComponent callback, since the task adds to it at the end of the
        /// first frame.
        /// </summary>
        public List<string> Journal { get; set; } = null!;
        public Node? Victim { get; set; }

        protected override void OnUpdate()
        {
            // Asks for the destruction from inside the update, before the host draws, which is
            // what makes the delay visible.
            if (Victim is { } v) Runtime.Destroy(v);
            StartTask(AtEnd());
        }

        private IEnumerator<Wait> AtEnd()
        {
            yield return Wait.EndOfFrame;
            Journal.Add("end-of-frame");
        }
    }

    [Fact]
    public void UpdateThenEndFrame_DestructionsAndEndOfFrameTasksWaitForTheEnd()
    {
        var journal = new List<string>();
        var rt = Runtime.Create();
        Node victim = null!;
        rt.Build(r =>
        {
            // Made before the doomer, whose callback takes the reference.
            victim = r.CreateNode("victim");
            r.CreateNode("doomer").AddComponent<Doomer>(d => { d.Journal = journal; d.Victim = victim; });
        });

        rt.Update(Dt);
        // What the host draws sees the frame as its late steps left it.
        Assert.False(victim.IsDestroyed);
        Assert.Empty(journal);
        rt.EndFrame();

        Assert.True(victim.IsDestroyed);
        Assert.Equal(["end-of-frame"], journal);
    }

    /// <summary>
    /// Each value names one wrong order of calls. The test leaves no frame open after any of them.
    /// </summary>
    public enum Misuse { EndFrameWithoutUpdate, UpdateTwice, EndFrameTwice, StepInsideFrame }

    [Theory]
    [InlineData(Misuse.EndFrameWithoutUpdate)]
    [InlineData(Misuse.UpdateTwice)]
    [InlineData(Misuse.EndFrameTwice)]
    [InlineData(Misuse.StepInsideFrame)]
    public void FrameCallsOutOfOrder_AreRefused_AndTheNextFrameRunsNormally(Misuse misuse)
    {
        var rt = Runtime.Create();
        switch (misuse)
        {
            case Misuse.EndFrameWithoutUpdate:
                Assert.Throws<InvalidOperationException>(rt.EndFrame);
                break;
            case Misuse.UpdateTwice:
                rt.Update(Dt);
                // The refused call must leave the first frame open, or the EndFrame that follows
                // would throw too.
                Assert.Throws<InvalidOperationException>(() => rt.Update(Dt));
                rt.EndFrame();
                break;
            case Misuse.EndFrameTwice:
                // Step has already ended its own frame, so the EndFrame after it is the second
                // one.
                rt.Step(Dt);
                Assert.Throws<InvalidOperationException>(rt.EndFrame);
                break;
            case Misuse.StepInsideFrame:
                rt.Update(Dt);
                Assert.Throws<InvalidOperationException>(() => rt.Step(Dt));
                rt.EndFrame();
                break;
        }
        // Read after the misuse because the cases have not all run the same number of frames; only
        // the increase by one is compared.
        var frames = rt.Time.FrameCount;
        rt.Step(Dt);
        Assert.Equal(frames + 1, rt.Time.FrameCount);
    }

    [Fact]
    public void Build_ThatThrows_LeavesNoCurrentRuntimeOnTheThread()
    {
        var rt = Runtime.Create();

        Assert.Throws<InvalidOperationException>(() => rt.Build(_ => throw new InvalidOperationException("bad template")));

        // A later test or tool on this thread would otherwise see a runtime that is not stepping.
        Assert.Null(Runtime.Current);
        // A second build shows that the failed one did not leave the runtime stuck in a building
        // state.
        rt.Build(r => r.CreateNode("after"));
        Assert.NotNull(rt.FindNode("after"));
    }

    /// <summary>
    /// LoadSceneNow raises the count inside the call, while LoadScene only leaves a request that
    /// the next Update carries out. Frames without a load leave the count alone.
    /// </summary>
    [Fact]
    public void SceneGeneration_CountsEveryLoad_NowOrAskedFor()
    {
        var rt = Runtime.Create(new RuntimeOptions { Scenes = [new SceneDefinition("A", r => r.CreateNode("a")), new SceneDefinition("B", r => r.CreateNode("b"))] });
        Assert.Equal(0, rt.SceneGeneration);

        rt.LoadSceneNow(0);
        Assert.Equal(1, rt.SceneGeneration);
        rt.Step(Dt);
        Assert.Equal(1, rt.SceneGeneration);

        rt.Scenes.LoadScene(1);
        Assert.Equal(1, rt.SceneGeneration); // asked for: it happens at the next frame's start
        rt.Update(Dt);
        // Checked before EndFrame to show that the new scene is already in place when the host
        // draws this frame.
        Assert.Equal(2, rt.SceneGeneration);
        Assert.NotNull(rt.FindNode("b"));
        rt.EndFrame();

        // Loading the same scene again is a new scene too: its objects are all new.
        rt.Scenes.LoadScene(1);
        rt.Step(Dt);
        Assert.Equal(3, rt.SceneGeneration);
    }

    private sealed class Busy : Component
    {
        protected override void OnUpdate()
        {
            // Frequency is in ticks per second, so a 500th of it is 2 ms: at 10,000,000 ticks per
            // second the loop spins for 20,000 ticks.
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 500;
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until) { }
        }
    }

    [Fact]
    public void Timings_NameTheRuntimesPhases_AndPutTheComponentsStepsInTheUpdatePhase()
    {
        var rt = Runtime.Create();
        rt.Build(r => r.CreateNode("busy").AddComponent<Busy>());

        rt.Step(Dt);

        var t = rt.Timings;
        // A busy wait of 2 ms in the per-frame step lands in that phase, not in another.
        Assert.True(t[FramePhase.Update] >= 2.0, $"update phase {t[FramePhase.Update]} ms");
        Assert.True(t[FramePhase.Update] > t[FramePhase.Physics]);
        // Compared to nine decimals because the total may be summed in another order, and
        // floating-point sums can then differ in the last digits.
        Assert.Equal(t.UpdateMs + t.EndOfFrameMs, t.TotalMs, 9);
        Assert.True(t.UpdateMs >= t[FramePhase.Update]);
        // Walks the enum by value, so a phase added between these two is checked without a change
        // here, while one added outside them is not. A phase without a name of its own would show
        // as "?".
        for (var p = FramePhase.SceneLoad; p <= FramePhase.Destructions; p++)
        {
            Assert.True(t[p] >= 0);
            Assert.NotEqual("?", FrameTimings.NameOf(p));
        }
    }
}
