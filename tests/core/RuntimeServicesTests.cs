/*
 * Checks how outside parts plug into a runtime: steps attached to frame phases, services looked up
 * by type, and listeners told of scene unloads. Small probes write into a shared journal, and the
 * tests compare its whole order, so an entry that is missing, extra or misplaced fails. A bare
 * runtime serves where only the core is wanted; Runtime.Create supplies the engine services.
 */
using TrayRunner.Engine;
using Xunit;

namespace TrayRunner.Tests;

/// <summary>The core's service table and phase steps, through which physics, the event system and the render targets join a runtime.</summary>
public class RuntimeServicesTests
{
    private const float Dt = 1f / 60f;

    // Writes the phase it runs in, and the frame time it was given, into a shared journal.
    private sealed class PhaseProbe(List<string> journal, string name) : IPhaseStep
    {
        public float LastDt { get; private set; }

        public void RunPhase(Runtime runtime, float dt)
        {
            LastDt = dt;
            journal.Add(name);
        }
    }

    // The core's own work in each phase, as a component and its task see it.
    private sealed class HookProbe : Component
    {
        /// <summary>
        /// Has no usable default, so it must be assigned before the first step, when the hooks
        /// begin to write to it.
        /// </summary>
        public List<string> Journal { get; set; } = null!;

        protected override void OnFirstFrame()
        {
            Journal.Add("first-frame");
            StartTask(Waits());
        }

        protected override void OnUpdate() => Journal.Add("update");

        protected override void OnLateUpdate() => Journal.Add("late-update");

        private IEnumerator<Wait> Waits()
        {
            // Started in the first frame, the task waits here until the next frame's task phase,
            // so its entries appear only in the second frame.
            yield return null;
            Journal.Add("task");
            // Resumes within the same frame, after the late updates.
            yield return Wait.EndOfFrame;
            Journal.Add("end-of-frame");
        }
    }

    private sealed class SceneProbe(List<string> journal) : ISceneListener
    {
        public void SceneUnloaded() => journal.Add("unloaded");
    }

    [Fact]
    public void PhaseSteps_RunOncePerFrame_InTheirPhase_AfterTheCoresOwnWorkThere()
    {
        var journal = new List<string>();
        var rt = Runtime.Bare();
        // One probe per phase, named after it: capitalised entries in the journal come from these
        // probes, hyphenated or lower-case ones from the component's hooks. A phase added to the
        // enum also needs its place in both expected lists.
        foreach (var phase in Enum.GetValues<FramePhase>()) rt.AddPhaseStep(phase, new PhaseProbe(journal, phase.ToString()));
        rt.Build(r => r.CreateNode("probe").AddComponent<HookProbe>(p => p.Journal = journal));

        rt.Step(Dt);
        rt.Step(Dt);

        string[] frame1 =
        [
            "SceneLoad", "Input", "first-frame", "FirstFrame", "Physics", "update", "Update", "Tasks",
            "late-update", "LateUpdate", "EndOfFrameTasks", "Destructions",
        ];
        // The first-frame hook does not repeat, and the task's two entries now appear, each just
        // ahead of the probe for its phase.
        string[] frame2 =
        [
            "SceneLoad", "Input", "FirstFrame", "Physics", "update", "Update", "task", "Tasks",
            "late-update", "LateUpdate", "end-of-frame", "EndOfFrameTasks", "Destructions",
        ];
        Assert.Equal([.. frame1, .. frame2], journal);
    }

    [Fact]
    public void PhaseSteps_OfOnePhase_RunInTheOrderAdded_WithTheFramesTime()
    {
        var journal = new List<string>();
        var rt = Runtime.Bare();
        var first = new PhaseProbe(journal, "first");
        var second = new PhaseProbe(journal, "second");
        rt.AddPhaseStep(FramePhase.Physics, first);
        rt.AddPhaseStep(FramePhase.Physics, second);

        rt.Step(0.025f);

        Assert.Equal(["first", "second"], journal);
        // Both steps receive the exact value passed to Step, so equality needs no tolerance.
        Assert.Equal(0.025f, first.LastDt);
        Assert.Equal(0.025f, second.LastDt);
    }

    [Fact]
    public void Services_AreFoundByType_AndASecondOfOneTypeIsRefused()
    {
        var rt = Runtime.Bare();
        var probe = new SceneProbe([]);
        // Looking up an absent service with FindService gives null instead of throwing.
        Assert.Null(rt.FindService<SceneProbe>());

        rt.AddService(probe);

        Assert.Same(probe, rt.FindService<SceneProbe>());
        Assert.Same(probe, rt.GetService<SceneProbe>("probe"));
        // Refusal goes by type, not by instance: a different SceneProbe is still rejected, and the
        // message names the type.
        var e = Assert.Throws<InvalidOperationException>(() => rt.AddService(new SceneProbe([])));
        Assert.Contains(nameof(SceneProbe), e.Message);
    }

    /// <summary>
    /// Each label must match the wording of the runtime's error, since the test looks for "no
    /// physics world" and the like in the message.
    /// </summary>
    public static TheoryData<string, Func<Runtime, object>> Installed => new()
    {
        { "physics world", r => r.Physics },
        { "event system", r => r.Events },
        { "render targets", r => r.RenderTargets },
    };

    [Theory]
    [MemberData(nameof(Installed))]
    public void EngineServices_AreInstalledByCreate_AndAMissingOneIsNamed(string what, Func<Runtime, object> service)
    {
        Assert.NotNull(service(Runtime.Create()));

        var e = Assert.Throws<InvalidOperationException>(() => service(Runtime.Bare()));
        Assert.Contains($"no {what}", e.Message);
        Assert.Contains("Runtime.Create", e.Message);
    }

    [Fact]
    public void SceneListeners_HearEachUnload_BeforeTheNextSceneIsBuilt()
    {
        var journal = new List<string>();
        var rt = Runtime.Create(new RuntimeOptions { Scenes = [new SceneDefinition("only", _ => journal.Add("built"))] });
        rt.AddService(new SceneProbe(journal));

        rt.LoadSceneNow(0);
        // This only asks for the scene; the unload and rebuild happen in the step below.
        // LoadSceneNow above did both at once, and listeners heard an unload even for that first
        // load, hence the leading "unloaded".
        rt.Scenes.LoadScene(0);
        rt.Step(Dt);

        Assert.Equal(["unloaded", "built", "unloaded", "built"], journal);
    }
}
