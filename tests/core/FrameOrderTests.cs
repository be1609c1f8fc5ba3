/*
 * Pins the order in which a runtime calls component hooks, resumes tasks and draws, and what
 * happens when the scene changes in the middle of a frame. The ordering tests build a scene
 * through a TestRuntime, let components write lines such as "2:p.update" into a journal, step some
 * frames and compare the whole journal, so an extra, missing or misplaced call fails. Components
 * whose relative order matters are given the same journal before their created hook runs. Frame 0
 * is the time of the build, and the first Step is frame 1.
 */
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

public class FrameOrderTests
{
    /// <summary>A reference type, so a clone writes into the same journal as its template.</summary>
    private sealed class Journal : List<string>;

    /// <summary>Writes what runs, with the frame number, into a shared journal.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Replaced through the AddComponent callback when several probes must share one journal.
        /// That callback has to run before OnCreated, or the created line would land in this
        /// private default.
        /// </summary>
        public Journal Journal = new();
        public string Label = "p";
        public Template? CloneInUpdate;
        public bool StartTasks;

        /// <summary>
        /// The frame count is read at the moment of the call, so a line shows when a hook ran:
        /// "2:c.first" is c's first-frame hook in frame 2.
        /// </summary>
        private string Tag(string what) => $"{Time.FrameCount}:{Label}.{what}";

        protected override void OnCreated() => Journal.Add(Tag("created"));

        protected override void OnFirstFrame()
        {
            Journal.Add(Tag("first"));
            if (!StartTasks) return;
            // StartTask runs a routine up to its first yield inside the call, so the three
            // ".start" lines follow "first" directly, in this order, before any update.
            StartTask(Routine("next", Wait.NextFrame));
            StartTask(Routine("end", Wait.EndOfFrame));
            StartTask(Routine("sec0", Wait.Seconds(0)));
        }

        protected override void OnUpdate()
        {
            Journal.Add(Tag("update"));
            if (CloneInUpdate is { } t)
            {
                // Cleared before cloning so that one clone is made. If it stayed set, every later
                // frame would add another and the expected journal would not hold.
                CloneInUpdate = null;
                Instantiate(t);
            }
        }

        protected override void OnLateUpdate() => Journal.Add(Tag("late"));

        private IEnumerator<Wait> Routine(string name, Wait wait)
        {
            // Written inside StartTask, while the line after the yield is written by whichever
            // phase ends the wait.
            Journal.Add(Tag(name + ".start"));
            yield return wait;
            Journal.Add(Tag(name + ".resumed"));
        }
    }

    [Fact]
    public void Step_HooksAndWaits_RunInTheirPhasesAcrossFrames()
    {
        var rt = new TestRuntime();
        Probe probe = null!;
        rt.Build(r => probe = r.CreateNode("a").AddComponent<Probe>(p => p.StartTasks = true));
        var journal = probe.Journal;
        // Set after Build because it needs the probe's journal. The draw line marks the border
        // between the late steps and the end-of-frame resumes.
        rt.Draw = () => journal.Add($"{rt.Runtime.Time.FrameCount}:draw");

        rt.Step(2);

        // Tasks that wait for the next frame or for zero seconds resume in frame 2, between the
        // update and late hooks. The end-of-frame task resumes in frame 1, after drawing.
        Assert.Equal(new[]
        {
            "0:p.created",
            "1:p.first", "1:p.next.start", "1:p.end.start", "1:p.sec0.start",
            "1:p.update", "1:p.late", "1:draw", "1:p.end.resumed",
            "2:p.update", "2:p.next.resumed", "2:p.sec0.resumed", "2:p.late", "2:draw",
        }, journal);
    }

    /// <summary>
    /// A clone made during p's update gets its created hook at once, before p's late hook, but no
    /// first, update or late hook in frame 1. In frame 2 its first-frame hook comes before p's
    /// update, because the first-frame phase runs ahead of all updates.
    /// </summary>
    [Fact]
    public void Instantiate_DuringPerFrameStep_FirstFrameComesAtStartOfNextFrame()
    {
        var rt = new TestRuntime();
        var template = new Template("clone");
        var journal = new Journal();
        template.Root.AddComponent<Probe>(p => { p.Label = "c"; p.Journal = journal; });
        rt.Build(r => r.CreateNode("a").AddComponent<Probe>(p => { p.CloneInUpdate = template; p.Journal = journal; }));
        rt.Draw = null;

        rt.Step(2);

        Assert.Equal(new[]
        {
            "0:p.created", "1:p.first", "1:p.update", "1:c.created", "1:p.late",
            "2:c.first", "2:p.update", "2:c.update", "2:p.late", "2:c.late",
        }, journal);
    }
    /// <summary>Records what Runtime.Current is from inside each kind of hook.</summary>
    private sealed class CurrentProbe : Component
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Notes the comparison instead of asserting it, so a wrong runtime in one hook shows up as
        /// "update:False" beside the other hooks in the final list.
        /// </summary>
        private void Note(string where) => Seen.Add($"{where}:{ReferenceEquals(Runtime.Current, Runtime)}");

        protected override void OnCreated() => Note("created");

        protected override void OnFirstFrame()
        {
            Note("first");
            StartTask(Routine());
        }

        protected override void OnUpdate() => Note("update");

        private IEnumerator<Wait> Routine()
        {
            Note("task");
            yield return Wait.EndOfFrame;
            Note("task.end");
        }
    }

    /// <summary>
    /// The current runtime is set for the length of Build and of Step only. It is checked for null
    /// before, between and after them, and the end-of-frame resume shows that it stays set to the
    /// last phase.
    /// </summary>
    [Fact]
    public void RuntimeCurrent_DuringBuildAndStep_IsThatRuntimeAndNullOutside()
    {
        var rt = new TestRuntime();
        Runtime? inBuild = null;
        CurrentProbe probe = null!;

        Assert.Null(Runtime.Current);
        rt.Build(r =>
        {
            inBuild = Runtime.Current;
            probe = r.CreateNode("a").AddComponent<CurrentProbe>();
        });
        Assert.Null(Runtime.Current);
        rt.Step();
        Assert.Null(Runtime.Current);

        Assert.Same(rt.Runtime, inBuild);
        Assert.Equal(new[] { "created:True", "first:True", "task:True", "update:True", "task.end:True" }, probe.Seen);
    }

    [Fact]
    public void RuntimeCurrent_OnAnotherThread_IsNotThisThreadsRuntime()
    {
        var rt = new TestRuntime();
        // Starts out non-null, so the final null check proves that the other thread really ran and
        // wrote what it saw.
        Runtime? seenElsewhere = rt.Runtime;
        rt.Build(_ =>
        {
            var other = new Thread(() => seenElsewhere = Runtime.Current);
            other.Start();
            // Joining inside the block keeps this thread's runtime current while the other thread
            // reads, and makes sure its result is there before the assertion.
            other.Join();
        });

        Assert.Null(seenElsewhere);
    }

    [Fact]
    public void Build_CreatedHooks_FireAfterTheBlockInCreationOrder()
    {
        var rt = new TestRuntime();
        var journal = new Journal();
        var template = new Template("t");
        template.Root.AddComponent<Probe>(p => { p.Label = "clone"; p.Journal = journal; });
        // Starts at -1 so that a block that was never run cannot pass for one that saw an empty
        // journal.
        var countInsideBlock = -1;

        rt.Build(r =>
        {
            r.CreateNode("a").AddComponent<Probe>(p => { p.Label = "a"; p.Journal = journal; });
            // The clone is made between two plain nodes to show that instantiated components take
            // their place in the same creation order as added ones.
            r.Instantiate(template);
            r.CreateNode("b").AddComponent<Probe>(p => { p.Label = "b"; p.Journal = journal; });
            countInsideBlock = journal.Count;
        });

        Assert.Equal(0, countInsideBlock);
        Assert.Equal(new[] { "0:a.created", "0:clone.created", "0:b.created" }, journal);
    }

    /// <summary>
    /// Outside Build there is no block to wait for, so the created hook fires inside AddComponent.
    /// It carries frame 1 because the next frame has not begun.
    /// </summary>
    [Fact]
    public void AddComponent_InRunningScene_FiresCreatedAtOnceAndFirstFrameNextStep()
    {
        var rt = new TestRuntime();
        var journal = new Journal();
        rt.Build(_ => { });
        rt.Step();

        var node = rt.Runtime.CreateNode("late");
        node.AddComponent<Probe>(p => p.Journal = journal);
        // A copy, because the journal goes on growing in the next step and would no longer show
        // what AddComponent alone had caused.
        var afterAdd = journal.ToArray();
        rt.Step();

        Assert.Equal(new[] { "1:p.created" }, afterAdd);
        Assert.Equal(new[] { "1:p.created", "2:p.first", "2:p.update", "2:p.late" }, journal);
    }

    /// <summary>Changes the scene from inside its per-frame step: adds, destroys, disables.</summary>
    private sealed class Meddler : Component
    {
        public Journal Journal = new();
        public string Label = "m";
        /// <summary>
        /// This field and DisableInUpdate are cleared before they are acted on, so each request is
        /// carried out once. Tests may set them between steps to choose the frame.
        /// </summary>
        public Node? DestroyInUpdate;
        public Component? DisableInUpdate;
        public bool AddInUpdate;
        public bool AddInFirstFrame;
        public bool Throw;

        protected override void OnFirstFrame()
        {
            Journal.Add($"{Time.FrameCount}:{Label}.first");
            // The new component gets only a label and the journal, not the flag, so the chain
            // stops after one: "m" makes "m+" and "m+" makes nothing.
            if (AddInFirstFrame) Runtime.CreateNode(Label + "+").AddComponent<Meddler>(m => { m.Label = Label + "+"; m.Journal = Journal; });
        }

        protected override void OnUpdate()
        {
            Journal.Add($"{Time.FrameCount}:{Label}.update");
            // Thrown after the journal line, so a failing step still leaves its trace. The flag is
            // not cleared, so the step fails again in every frame.
            if (Throw) throw new InvalidOperationException("spilled");
            if (DestroyInUpdate is { } n) { DestroyInUpdate = null; Destroy(n); }
            if (DisableInUpdate is { } c) { DisableInUpdate = null; c.Enabled = false; }
            if (AddInUpdate)
            {
                AddInUpdate = false;
                Runtime.CreateNode(Label + "+").AddComponent<Meddler>(m => { m.Label = Label + "+"; m.Journal = Journal; });
            }
        }
    }

    [Fact]
    public void Step_ChangesDuringPerFrameSteps_DoNotDisturbTheIterationInProgress()
    {
        var rt = new TestRuntime();
        var journal = new Journal();
        Meddler a = null!, b = null!, c = null!;
        rt.Build(r =>
        {
            a = r.CreateNode("a").AddComponent<Meddler>(m => { m.Label = "a"; m.Journal = journal; m.AddInUpdate = true; });
            b = r.CreateNode("b").AddComponent<Meddler>(m => { m.Label = "b"; m.Journal = journal; });
            c = r.CreateNode("c").AddComponent<Meddler>(m => { m.Label = "c"; m.Journal = journal; });
        });
        rt.Step();
        // Set after frame 1 so that both changes fall in frame 2. Since a updates before c, c's
        // update in that frame shows that destruction waits.
        a.DestroyInUpdate = c.Node;
        b.DisableInUpdate = b;
        journal.Clear();

        rt.Step(2);

        // Frame 1 made a+; in frame 2 c is destroyed (still stepped to the end of that frame) and b
        // switches itself off (from frame 3).
        Assert.Equal(new[]
        {
            "2:a+.first", "2:a.update", "2:b.update", "2:c.update", "2:a+.update",
            "3:a.update", "3:a+.update",
        }, journal);
        Assert.True(c.IsDestroyed);
        // The destroyed node has to leave the root list as well, not just carry the destroyed
        // mark.
        Assert.DoesNotContain(c.Node, rt.Runtime.Roots);
    }

    // Waiting components are switched on in another order than they were made, one of them by its
    // own flag and one by its parent node: their first frames still come in creation order, the
    // frame after, and one left off never starts.
    [Fact]
    public void Step_WaitingComponentsSwitchedOnOutOfOrder_StartInCreationOrderNextFrame()
    {
        var rt = new TestRuntime();
        var journal = new Journal();
        Meddler a = null!, b = null!, c = null!;
        Node parentOfC = null!;
        rt.Build(r =>
        {
            a = r.CreateNode("a").AddComponent<Meddler>(m => { m.Label = "a"; m.Journal = journal; m.Enabled = false; });
            b = r.CreateNode("b").AddComponent<Meddler>(m => { m.Label = "b"; m.Journal = journal; });
            b.Node.SetActive(false);
            parentOfC = r.CreateNode("parent of c");
            c = parentOfC.CreateChild("c").AddComponent<Meddler>(m => { m.Label = "c"; m.Journal = journal; });
            parentOfC.SetActive(false);
            // Kept in no variable because it is never switched on; any "d" line in the journal
            // would fail the test.
            r.CreateNode("d").AddComponent<Meddler>(m => { m.Label = "d"; m.Journal = journal; m.Enabled = false; });
        });
        // Three frames with nothing running show that waiting components stay silent however long
        // they wait, and make the next frame number 4.
        rt.Step(3);
        Assert.Empty(journal);

        // Switched on in the order c, b, a, the reverse of their creation, so a queue ordered by
        // activation would give a different journal.
        parentOfC.SetActive(true);
        b.Node.SetActive(true);
        a.Enabled = true;
        rt.Step();

        Assert.Equal(new[] { "4:a.first", "4:b.first", "4:c.first", "4:a.update", "4:b.update", "4:c.update" }, journal);
    }

    /// <summary>
    /// A component made during the first-frame phase joins neither the rest of that phase nor the
    /// updates of frame 1; "m+" has its first line in frame 2.
    /// </summary>
    [Fact]
    public void Step_ComponentCreatedInFirstFrameStep_StartsNextFrame()
    {
        var rt = new TestRuntime();
        var journal = new Journal();
        rt.Build(r => r.CreateNode("a").AddComponent<Meddler>(m => { m.Journal = journal; m.AddInFirstFrame = true; }));

        rt.Step(2);

        Assert.Equal(new[] { "1:m.first", "1:m.update", "2:m+.first", "2:m.update", "2:m+.update" }, journal);
    }

    /// <summary>
    /// A throwing update stops neither the components after it nor its own later updates: b is
    /// stepped again in frame 2.
    /// </summary>
    [Fact]
    public void Step_PerFrameStepThrows_IsLoggedAndTheLoopGoesOn()
    {
        var rt = new TestRuntime();
        var journal = new Journal();
        rt.Build(r =>
        {
            r.CreateNode("first").AddComponent<Meddler>(m => { m.Label = "a"; m.Journal = journal; });
            r.CreateNode("clumsy").AddComponent<Meddler>(m => { m.Label = "b"; m.Journal = journal; m.Throw = true; });
            r.CreateNode("last").AddComponent<Meddler>(m => { m.Label = "c"; m.Journal = journal; });
        });

        rt.Step(2);

        Assert.Equal(new[]
        {
            "1:a.first", "1:b.first", "1:c.first",
            "1:a.update", "1:b.update", "1:c.update",
            "2:a.update", "2:b.update", "2:c.update",
        }, journal);
        // The second failure of the same step is counted, not logged again in full.
        var error = Assert.Single(rt.Log.Errors);
        // The log entry has to name the component type and its node, so that the failing object
        // can be found in a scene.
        Assert.Contains("Meddler on 'clumsy'", error);
        Assert.Contains("spilled", error);
    }
}
