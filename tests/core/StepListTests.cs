using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

/// <summary>
/// The per-frame walks skip what cannot step without visiting it, yet a component switched back on,
/// or woken, steps exactly when it would if the walk visited everything: in the same frame when its
/// turn by creation order is still to come, in the next one when it has gone by.
/// </summary>
public class StepListTests
{
    private sealed class Journal : List<string>;

    /// <summary>Writes its steps into a journal; on a chosen frame it does something to another component.</summary>
    private sealed class Stepper : Component
    {
        public Journal Journal = null!;
        public string Label = "";
        public int ActOnFrame = -1;
        public Action? Act;
        public bool Sleepy;

        protected override void OnUpdate()
        {
            Journal.Add($"{Time.FrameCount}:{Label}");
            if (Time.FrameCount == ActOnFrame) Act?.Invoke();
            if (Sleepy) SleepUpdates();
        }

        protected override void OnLateUpdate() => Journal.Add($"{Time.FrameCount}:{Label}.late");

        public void Wake() => WakeUpdates();
    }

    private static (TestRuntime Rt, Stepper[] S, Journal J) Three()
    {
        var j = new Journal();
        var s = new Stepper[3];
        var t = new TestRuntime();
        t.Build(r =>
        {
            for (var i = 0; i < 3; i++)
                s[i] = r.CreateNode("n" + i).AddComponent<Stepper>(c => { c.Journal = j; c.Label = "abc"[i].ToString(); });
        });
        t.Step(); // frame 1: first-frame steps only
        return (t, s, j);
    }

    private static string Updates(Journal j, int frame) =>
        string.Join(",", j.Where(e => e.StartsWith($"{frame}:", StringComparison.Ordinal) && !e.EndsWith(".late", StringComparison.Ordinal))
            .Select(e => e[(e.IndexOf(':') + 1)..]));

    public static TheoryData<string, int, int, string> Comebacks => new()
    {
        // how it left and came back, who brings it back, who comes back, the per-frame steps of that frame
        { "node", 0, 2, "a,b,c" },   // its turn is still to come: it steps in the same frame
        { "node", 2, 0, "b,c" },     // its turn has gone by: from the next frame on
        { "enabled", 0, 2, "a,b,c" },
        { "enabled", 2, 0, "b,c" },
        { "enabled", 1, 1, "a,b,c" }, // switched off and on again in its own step: it never left
    };

    [Theory]
    [MemberData(nameof(Comebacks))]
    public void SwitchedBackOn_DuringTheWalk_StepsAsIfItHadNeverLeft(string how, int bringer, int comer, string thatFrame)
    {
        var (t, s, j) = Three();
        var target = s[comer];
        // Off before frame 2 (whose walks drop it), back on during frame 4's per-frame steps.
        if (bringer != comer)
        {
            if (how == "node") target.Node.SetActive(false);
            else target.Enabled = false;
        }
        t.Step(2);
        var others = string.Join(",", "abc".Where(ch => bringer == comer || ch != target.Label[0]));
        Assert.Equal(others, Updates(j, 3));
        s[bringer].ActOnFrame = 4;
        s[bringer].Act = how == "node"
            ? () => target.Node.SetActive(true)
            : () => { target.Enabled = false; target.Enabled = true; };

        t.Step(2);

        Assert.Equal(thatFrame, Updates(j, 4));
        Assert.Contains($"4:{target.Label}.late", j);
        Assert.Equal("a,b,c", Updates(j, 5));
    }

    [Theory]
    // who wakes the sleeper, the per-frame steps of that frame
    [InlineData(0, "a,b,c")]
    [InlineData(2, "a,c")]
    public void Woken_DuringTheWalk_StepsInItsTurnOrFromTheNextFrame(int waker, string thatFrame)
    {
        var (t, s, j) = Three();
        s[1].Sleepy = true;
        t.Step(2); // frame 2 it steps and falls asleep; frame 3 it is left out
        Assert.Equal("a,b,c", Updates(j, 2));
        Assert.Equal("a,c", Updates(j, 3));
        Assert.Contains("3:b.late", j); // asleep, its late steps go on
        s[1].Sleepy = false;
        s[waker].ActOnFrame = 4;
        s[waker].Act = s[1].Wake;

        t.Step(2);

        Assert.Equal(thatFrame, Updates(j, 4));
        Assert.Equal("a,b,c", Updates(j, 5));
    }

    [Fact]
    public void ParkedClones_TakeNoStepsAndStepAgainInCreationOrderWhenTakenOut()
    {
        var (t, s, j) = Three();
        var template = new Template("T");
        template.Root.AddComponent<Stepper>(c => { c.Journal = j; c.Label = "x"; });
        Node parked = null!;
        t.Build(r =>
        {
            parked = r.Instantiate(template);
            parked.SetActive(false);
        });
        t.Runtime.CreateNode("n3").AddComponent<Stepper>(c => { c.Journal = j; c.Label = "d"; });
        t.Step(3);
        Assert.Equal("a,b,c,d", Updates(j, 4));

        // Taken out in the middle of a frame's steps by b: the clone is older than d, younger than c.
        s[1].ActOnFrame = 5;
        s[1].Act = () => parked.SetActive(true);
        t.Step(2);

        // Activated in frame 5 it has its first-frame step in frame 6, then steps in its place.
        Assert.Equal("a,b,c,d", Updates(j, 5));
        Assert.Equal("a,b,c,x,d", Updates(j, 6));
    }
}
