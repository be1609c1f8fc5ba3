/*
 * Pins the frame and phase in which a task resumes after each kind of wait, and what ends a task
 * early: its node going away or a step that throws. Waits are written as short texts, which
 * Sequence, Yield, Child and Parse turn into routines; Host notes where each one resumed. Host's
 * phase is written by its hooks and by the Draw callback that tests set, so a resume reads
 * whichever ran last. Other small components cover self-removal, failing steps and handles kept
 * after their task has ended.
 */
using System.Globalization;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

public class FrameTaskTests
{
    /// <summary>
    /// Runs one routine from its first-frame step and notes "frame:phase" each time it resumes. The
    /// phase is the last hook that ran before the resume: "first" (phase 3), "update" (phase 6, after
    /// the per-frame steps), "draw" (phase 9, after drawing).
    /// </summary>
    private sealed class Host : Component
    {
        public readonly List<string> Resumes = new();
        public string Phase = "build";
        /// <summary>
        /// Left null by tests that start their tasks from outside; Task then stays null as well.
        /// </summary>
        public Func<Host, IEnumerator<Wait>>? Routine;
        public FrameTask? Task;

        /// <summary>
        /// Worked out on each read, so it has to be read at the moment of the resume.
        /// </summary>
        public string Here => $"{Time.FrameCount}:{Phase}";

        protected override void OnFirstFrame()
        {
            // Set before StartTask because the routine's first step runs inside that call;
            // "nested:done" depends on it to note "1:first".
            Phase = "first";
            if (Routine is { } r) Task = StartTask(r(this));
        }

        protected override void OnUpdate() => Phase = "update";
        protected override void OnLateUpdate() => Phase = "late";
    }

    /// <summary>
    /// Builds the scene without stepping it, so the routine has not started on return and host.Task
    /// is null until the first frame.
    /// </summary>
    private static (TestRuntime Rt, Host Host) Run(Func<Host, IEnumerator<Wait>> routine)
    {
        var rt = new TestRuntime();
        Host host = null!;
        rt.Build(r => host = r.CreateNode("host").AddComponent<Host>(h => h.Routine = routine));
        rt.Draw = () => host.Phase = "draw";
        return (rt, host);
    }

    /// <summary>One wait written as text: "null", "eof", "sec:S", "nested:WAIT" (a child that yields WAIT once), "done" (a child that ends at once).</summary>
    private static IEnumerator<Wait> Yield(Host host, string wait)
    {
        if (wait.StartsWith("nested:", StringComparison.Ordinal))
        {
            // Takes off one prefix only: "nested:nested:sec:0.3" becomes "nested:sec:0.3", and the
            // child deals with the rest.
            var childWait = wait["nested:".Length..];
            // The child takes its first step inside StartTask. If it ends there, the parent goes
            // on without waiting for another phase.
            yield return host.StartTask(Child(host, childWait));
            yield break;
        }
        yield return Parse(wait);
    }

    private static IEnumerator<Wait> Child(Host host, string wait)
    {
        // Has to be caught here, since Parse knows no "done" and would throw.
        if (wait == "done") yield break;
        // The inner routine is driven by hand, so its waits belong to this task and each "nested:"
        // adds exactly one task.
        var inner = Yield(host, wait);
        while (inner.MoveNext()) yield return inner.Current;
    }

    /// <summary>
    /// Reads numbers with the invariant culture, so "0.05" means the same under any regional
    /// setting. Unknown text throws, and a mistyped case cannot pass as some other wait.
    /// </summary>
    private static Wait Parse(string wait) => wait switch
    {
        "null" => Wait.NextFrame,
        "eof" => Wait.EndOfFrame,
        _ when wait.StartsWith("sec:", StringComparison.Ordinal) =>
            Wait.Seconds(float.Parse(wait["sec:".Length..], CultureInfo.InvariantCulture)),
        _ => throw new ArgumentException(wait),
    };

    /// <summary>
    /// Notes one resume for each entry, however deeply it is nested, because only the outermost
    /// task writes to the list.
    /// </summary>
    private static IEnumerator<Wait> Sequence(Host host, string[] waits)
    {
        foreach (var wait in waits)
        {
            var inner = Yield(host, wait);
            while (inner.MoveNext()) yield return inner.Current;
            host.Resumes.Add(host.Here);
        }
    }

    /// <summary>
    /// Each row gives the waits, the frame length and the expected resumes. The routine starts in
    /// frame 1, so "sec:0.5" with frames of 0.3 s has 0.3 s behind it in frame 2 and 0.6 s in frame
    /// 3, where it resumes. In "eof,sec:0.2" the second wait starts at the end of frame 1 and, with
    /// frames of 0.1 s, is over in frame 3.
    /// </summary>
    [Theory]
    // Next frame: after the per-frame steps of the following frame.
    [InlineData("null", 1 / 60f, "2:update")]
    // Seconds: never before the next frame, then the first frame by which the time has passed.
    [InlineData("sec:0", 0.1f, "2:update")]
    [InlineData("sec:0.05", 0.1f, "2:update")]
    [InlineData("sec:0.1", 0.1f, "2:update")]
    [InlineData("sec:0.2", 0.1f, "3:update")]
    [InlineData("sec:0.5", 0.1f, "6:update")]
    [InlineData("sec:0.5", 0.3f, "3:update")]
    [InlineData("sec:1", 1 / 60f, "61:update")]
    // End of frame: after drawing, in the same frame.
    [InlineData("eof", 1 / 60f, "1:draw")]
    // Chains: each wait counts from where the previous one resumed.
    [InlineData("eof,null", 0.1f, "1:draw 2:update")]
    [InlineData("eof,eof", 0.1f, "1:draw 2:draw")]
    [InlineData("null,eof", 0.1f, "2:update 2:draw")]
    [InlineData("eof,sec:0", 0.1f, "1:draw 2:update")]
    [InlineData("eof,sec:0.2", 0.1f, "1:draw 3:update")]
    [InlineData("null,sec:0.2,null", 0.1f, "2:update 4:update 5:update")]
    // Nested: the parent goes on when the child has finished, in the phase the child finished.
    [InlineData("nested:done", 0.1f, "1:first")]
    [InlineData("nested:null", 0.1f, "2:update")]
    [InlineData("nested:eof", 0.1f, "1:draw")]
    [InlineData("nested:sec:0.5", 0.1f, "6:update")]
    [InlineData("nested:nested:sec:0.3", 0.1f, "4:update")]
    [InlineData("nested:eof,null", 0.1f, "1:draw 2:update")]
    public void Task_Waits_ResumeInTheirFrameAndPhase(string waits, float dt, string expected)
    {
        var (rt, host) = Run(h => Sequence(h, waits.Split(',')));

        // Enough for the longest row, which resumes in frame 61.
        rt.Step(70, dt);

        Assert.Equal(expected, string.Join(' ', host.Resumes));
        Assert.True(host.Task!.Value.IsDone);
        // An exception in a task step is logged and not passed on to the caller, so an empty log
        // is what shows that the routine ran cleanly.
        Assert.Empty(rt.Log.Entries);
    }

    /// <summary>
    /// The task is started between frames, and its first step still runs before StartTask returns.
    /// Yielding null waits for the next frame, so a single step finishes it.
    /// </summary>
    [Fact]
    public void StartTask_FirstStep_RunsInsideTheCall()
    {
        var rt = new TestRuntime();
        var steps = new List<string>();
        Host host = null!;
        rt.Build(r => host = r.CreateNode("host").AddComponent<Host>());

        IEnumerator<Wait> Routine()
        {
            steps.Add("one");
            yield return null;
            steps.Add("two");
        }

        var task = host.StartTask(Routine());
        steps.Add("returned");

        Assert.Equal(new[] { "one", "returned" }, steps);
        Assert.False(task.IsDone);
        rt.Step();
        Assert.Equal(new[] { "one", "returned", "two" }, steps);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Task_ParentWaitingOnUnfinishedChild_HoldsUntilChildEnds()
    {
        var (rt, host) = Run(h => Sequence(h, ["nested:sec:0.5"]));

        // Five frames is the last moment before the child's half second is over: it starts in
        // frame 1 and ends in frame 6.
        rt.Step(5, 0.1f);
        Assert.Empty(host.Resumes);
        rt.Step(1, 0.1f);
        Assert.Equal(["6:update"], host.Resumes);
    }

    [Fact]
    public void Task_TwoParentsWaitingOnOneChild_BothGoOnWhenItEnds()
    {
        var rt = new TestRuntime();
        Host host = null!;
        rt.Build(r => host = r.CreateNode("host").AddComponent<Host>());
        rt.Draw = () => host.Phase = "draw";
        rt.Step(1, 0.1f);

        // Started after frame 1, so 0.2 s at 0.1 s a frame ends in frame 3. The child writes its
        // own line first, then the parents go on in the order in which they began to wait, all in
        // the same phase.
        var child = host.StartTask(Sequence(host, ["sec:0.2"]));
        IEnumerator<Wait> Parent(string name)
        {
            yield return child;
            host.Resumes.Add(name + "@" + host.Here);
        }
        host.StartTask(Parent("a"));
        host.StartTask(Parent("b"));
        rt.Step(4, 0.1f);

        Assert.Equal(["3:update", "a@3:update", "b@3:update"], host.Resumes);
    }

    public enum HostChange { None, DisableComponent, DeactivateNode, DeactivateAndReactivate, DeactivateParent, DestroyNode, DestroyParent, DestroyComponent }

    /// <summary>
    /// Tasks depend on the component's existence and on its node being active, not on the
    /// component's enabled flag, so disabling it leaves them running. None is the control case.
    /// </summary>
    [Theory]
    [InlineData(HostChange.None, true)]
    [InlineData(HostChange.DisableComponent, true)]
    [InlineData(HostChange.DeactivateNode, false)]
    [InlineData(HostChange.DeactivateAndReactivate, false)]
    [InlineData(HostChange.DeactivateParent, false)]
    [InlineData(HostChange.DestroyNode, false)]
    [InlineData(HostChange.DestroyParent, false)]
    [InlineData(HostChange.DestroyComponent, false)]
    public void Task_HostChangedWhileWaiting_StopsOnlyWhenNodeGoesAway(HostChange change, bool resumes)
    {
        // Each kind of wait gets a runtime of its own, because the change to the host is lasting
        // and would spoil the next round.
        foreach (var wait in new[] { "null", "sec:0.3", "eof", "nested:sec:0.3" })
        {
            var rt = new TestRuntime();
            Host host = null!;
            Node parent = null!;
            rt.Build(r =>
            {
                parent = r.CreateNode("parent");
                host = r.CreateNode("host", parent).AddComponent<Host>();
            });
            rt.Draw = () => host.Phase = "draw";
            rt.Step(1, 0.1f);
            // Started between frames, so the task is already waiting when the change below is
            // made.
            host.StartTask(Sequence(host, [wait]));

            switch (change)
            {
                case HostChange.DisableComponent: host.Enabled = false; break;
                case HostChange.DeactivateNode: host.Node.SetActive(false); break;
                // Switching the node back on before the next frame does not bring the task back:
                // deactivation has already ended it.
                case HostChange.DeactivateAndReactivate: host.Node.SetActive(false); host.Node.SetActive(true); break;
                case HostChange.DeactivateParent: parent.SetActive(false); break;
                case HostChange.DestroyNode: rt.Runtime.Destroy(host.Node); break;
                case HostChange.DestroyParent: rt.Runtime.Destroy(parent); break;
                case HostChange.DestroyComponent: rt.Runtime.Destroy(host); break;
            }
            // Longer than the longest wait, 0.3 s or three frames, so a missing resume means a
            // stopped task and not one still waiting.
            rt.Step(6, 0.1f);

            // The sequence holds one wait, so the count can only be 0 or 1.
            Assert.True(resumes == (host.Resumes.Count == 1), $"{wait}: resumes {string.Join(' ', host.Resumes)}");
        }
    }

    /// <summary>Destroys or deactivates its own node from its per-frame step in a chosen frame.</summary>
    private sealed class SelfRemover : Component
    {
        public int Frame;
        public bool Deactivate;
        public int Resumes;

        protected override void OnFirstFrame() => StartTask(Loop());

        protected override void OnUpdate()
        {
            if (Time.FrameCount != Frame) return;
            if (Deactivate) Node.SetActive(false); else Destroy(Node);
        }

        private IEnumerator<Wait> Loop()
        {
            // Has no end of its own. It stops only when the runtime drops it, which is why the
            // test also checks the number of live tasks.
            while (true)
            {
                yield return Wait.EndOfFrame;
                Resumes++;
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Task_HostRemovedDuringStep_TakesNoStepsAfterThatFrame(bool deactivate)
    {
        // Ten frames leave plenty of time after the removal in frame 3 for a task that was wrongly
        // kept to raise the count.
        var rt = new TestRuntime();
        SelfRemover c = null!;
        rt.Build(r => c = r.CreateNode("n").AddComponent<SelfRemover>(s => { s.Frame = 3; s.Deactivate = deactivate; }));

        rt.Step(10);

        // Frames 1 and 2 resume at their ends; in frame 3 a deactivated host stops at once, a
        // destroyed one only leaves at the end of the frame, after the end-of-frame resume.
        Assert.Equal(deactivate ? 2 : 3, c.Resumes);
        Assert.Equal(0, rt.Runtime.LiveTaskCount);
    }

    /// <summary>Runs a few tasks, one of which throws on its second step.</summary>
    private sealed class Faulty : Component
    {
        public int GoodSteps;
        public int BadSteps;

        protected override void OnFirstFrame()
        {
            // The failing task sits between two good ones, so the test shows that dropping it
            // disturbs neither its predecessor nor its successor.
            StartTask(Good());
            StartTask(Bad());
            StartTask(Good());
        }

        private IEnumerator<Wait> Good()
        {
            for (var i = 0; i < 3; i++)
            {
                // Both good tasks add to this counter, three steps each, which gives the 6 in the
                // test.
                GoodSteps++;
                yield return null;
            }
        }

        private IEnumerator<Wait> Bad()
        {
            BadSteps++;
            yield return null;
            // Counted before the throw, so 2 means that the failing step was entered once and
            // never tried again.
            BadSteps++;
            throw new InvalidOperationException("tray dropped");
        }
    }

    [Fact]
    public void Task_StepThrows_IsLoggedWithNamesAndDroppedWhileOthersGoOn()
    {
        var rt = new TestRuntime();
        rt.Build(r => r.CreateNode("waiter").AddComponent<Faulty>());
        var faulty = rt.Runtime.FindComponent<Faulty>()!;

        rt.Step(5);

        Assert.Equal(2, faulty.BadSteps);
        Assert.Equal(6, faulty.GoodSteps);
        var error = Assert.Single(rt.Log.Errors);
        Assert.Contains("Faulty", error);
        Assert.Contains("'waiter'", error);
        Assert.Contains("tray dropped", error);
    }

    /// <summary>A bare host for tasks started from the test itself.</summary>
    private sealed class Bare : Component
    {
        public int Steps;

        /// <summary>
        /// Adds one step for each frame asked for, the first inside StartTask. With n = 0 it ends
        /// there without adding any; with n = 3 it ends in the third frame after the start.
        /// </summary>
        public IEnumerator<Wait> Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Steps++;
                yield return null;
            }
        }

        public IEnumerator<Wait> WaitOn(FrameTask other)
        {
            yield return other;
            // Adds 100 so that the end of this wait can be told apart from the single steps of
            // Frames in the same counter.
            Steps += 100;
        }
    }

    [Theory]
    [InlineData(0)] // ends inside StartTask
    [InlineData(1)] // ends in the next frame
    [InlineData(3)]
    public void TaskHandle_KeptPastItsEnd_ReadsDoneWhileLaterTasksRun(int frames)
    {
        var rt = new TestRuntime();
        Bare host = null!;
        rt.Build(r => host = r.CreateNode("host").AddComponent<Bare>());
        var old = host.StartTask(host.Frames(frames));
        // One frame more than the task needs, so it has surely ended before its handle is read.
        rt.Step(frames + 1);
        Assert.True(old.IsDone);

        // Many later tasks: whatever storage the old one had is serving one of them now.
        var later = new List<FrameTask>();
        // Each of these waits through five frames, so none is done when checked right after its
        // start, and all are done after the six steps below.
        for (var i = 0; i < 200; i++) later.Add(host.StartTask(host.Frames(5)));

        Assert.True(old.IsDone);
        Assert.All(later, t => Assert.False(t.IsDone));
        rt.Step(6);
        Assert.All(later, t => Assert.True(t.IsDone));
    }

    /// <summary>
    /// Waiting on a handle whose task has ended goes straight on, so the waiter finishes inside
    /// StartTask without a frame being stepped. If the handle were taken for the running task, the
    /// waiter would hold for ten frames.
    /// </summary>
    [Fact]
    public void WaitOnTask_HandleOfAnEndedTaskWhoseStorageIsReused_DoesNotWaitForTheNewTask()
    {
        var rt = new TestRuntime();
        Bare host = null!;
        rt.Build(r => host = r.CreateNode("host").AddComponent<Bare>());
        var ended = host.StartTask(host.Frames(0));
        var running = host.StartTask(host.Frames(10)); // likely in the ended task's storage

        var waiter = host.StartTask(host.WaitOn(ended));

        Assert.True(waiter.IsDone);
        Assert.False(running.IsDone);
        // The running task's first step adds 1 and the waiter adds 100; the ended task added
        // nothing.
        Assert.Equal(101, host.Steps);
    }

    /// <summary>
    /// A default handle reads as done without any runtime, so code may ask it before a task was
    /// ever started. Wait.For(null) gives a plain next-frame wait instead of failing.
    /// </summary>
    [Fact]
    public void DefaultTaskHandle_ReadsDoneAndWaitingOnItWaitsOneFrame()
    {
        Assert.True(default(FrameTask).IsDone);
        Assert.Equal(WaitKind.NextFrame, Wait.For(null).Kind);
    }
}
