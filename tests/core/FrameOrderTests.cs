using TrayRunner.Engine;

namespace TrayRunner.Tests;

public class FrameOrderTests
{
    /// <summary>A reference type, so a clone writes into the same journal as its template.</summary>
    private sealed class Journal : List<string>;

    /// <summary>Writes what runs, with the frame number, into a shared journal.</summary>
    private sealed class Probe : Component
    {
        public Journal Journal = new();
        public string Label = "p";
        public Template? CloneInUpdate;
        public bool StartTasks;

        private string Tag(string what) => $"{Time.FrameCount}:{Label}.{what}";

        protected override void OnCreated() => Journal.Add(Tag("created"));

        protected override void OnFirstFrame()
        {
            Journal.Add(Tag("first"));
            if (!StartTasks) return;
            StartTask(Routine("next", Wait.NextFrame));
            StartTask(Routine("end", Wait.EndOfFrame));
            StartTask(Routine("sec0", Wait.Seconds(0)));
        }

        protected override void OnUpdate()
        {
            Journal.Add(Tag("update"));
            if (CloneInUpdate is { } t)
            {
                CloneInUpdate = null;
                Instantiate(t);
            }
        }

        protected override void OnLateUpdate() => Journal.Add(Tag("late"));

        private IEnumerator<Wait> Routine(string name, Wait wait)
        {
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
        rt.Runtime.Draw = _ => journal.Add($"{rt.Runtime.Time.FrameCount}:draw");

        rt.Step(2);

        Assert.Equal(new[]
        {
            "0:p.created",
            "1:p.first", "1:p.next.start", "1:p.end.start", "1:p.sec0.start",
            "1:p.update", "1:p.late", "1:draw", "1:p.end.resumed",
            "2:p.update", "2:p.next.resumed", "2:p.sec0.resumed", "2:p.late", "2:draw",
        }, journal);
    }

    [Fact]
    public void Instantiate_DuringPerFrameStep_FirstFrameComesAtStartOfNextFrame()
    {
        var rt = new TestRuntime();
        var template = new Template("clone");
        var journal = new Journal();
        template.Root.AddComponent<Probe>(p => { p.Label = "c"; p.Journal = journal; });
        rt.Build(r => r.CreateNode("a").AddComponent<Probe>(p => { p.CloneInUpdate = template; p.Journal = journal; }));
        rt.Runtime.Draw = null;

        rt.Step(2);

        Assert.Equal(new[]
        {
            "0:p.created", "1:p.first", "1:p.update", "1:c.created", "1:p.late",
            "2:c.first", "2:p.update", "2:c.update", "2:p.late", "2:c.late",
        }, journal);
    }
}
