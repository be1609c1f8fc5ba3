/*
 * Logs what a tween script does in each frame, before or after the draw, and compares that with a
 * hand-written iterator doing the same steps. Record plays one routine on a fresh runtime through
 * Host, and Case pairs a script with its iterator by name. The notes go to a list that copies of
 * Probe share, so two runs agree only if their logs match entry for entry. Two further tests cover
 * a run cut short partway, which must still end and return to its pool, and repeated pooled runs,
 * which must allocate nothing.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>
/// A tween script runs its steps in the frames, and on the side of the drawing, that the same steps
/// written out as a plain iterator would: the game's routines moved onto scripts keep their timing.
/// </summary>
[Collection("Game singletons")]
public class TweenRoutineTests
{
    /// <summary>
    /// At speed 4 a tween gains 0.4 a frame, so its values are 0.4, 0.8 and 1.2: it passes 1 on the
    /// third step without landing on it.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>Starts the task it is given in its next per-frame step (before drawing), as game code does.</summary>
    private sealed class Host : Component
    {
        /// <summary>
        /// A factory rather than a ready iterator, so the routine is also created inside the
        /// frame's update.
        /// </summary>
        public Func<IEnumerator<Wait>>? Next;

        protected override void OnUpdate()
        {
            if (Next is null) return;
            StartTask(Next());
            // Cleared after the start; otherwise a new task would start in each frame.
            Next = null;
        }
    }

    /// <summary>
    /// Copied by value into each routine: Log stays shared between the copies, while Count belongs
    /// to the copy that changes it.
    /// </summary>
    private struct Probe
    {
        public List<string> Log;
        public FrameClock Clock;
        public int Count;

        public readonly void Note(string what) => Log.Add(what + Clock.FrameCount);
    }

    // Runs one task for a few frames; the log holds "name" + frame, and "|" where each frame is drawn.
    private static List<string> Record(Func<Probe, IEnumerator<Wait>> make)
    {
        var rt = new TestRuntime();
        Host host = null!;
        rt.Build(r => host = r.CreateNode("Host").AddComponent<Host>());
        var log = new List<string>();
        // Entries ahead of a frame's bar ran before its drawing, those behind it ran after.
        rt.Draw = () => log.Add("|");
        var probe = new Probe { Log = log, Clock = rt.Runtime.Time };
        host.Next = () => make(probe);
        // Twelve frames leave room for the longest case, which needs only a few; the rest log bare
        // bars.
        rt.Step(12, Dt);
        return log;
    }

    /// <summary>
    /// Each name must have an arm of the same text in Case, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "do, end of frame, do",
        "do, next frame, do",
        "wait seconds",
        "wait skipped when its test fails",
        "tween to past 1, then one more frame",
        "tween clamped, ending on arrival",
        "tween ended by its frame",
        "repeat while its step says so",
        "check that fails ends the run",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Script_StepsAndTiming_MatchTheSameStepsAsAnIterator(string name)
    {
        var (script, iterator) = Case(name);
        var pool = new TweenPool<Probe>(1);

        var fromScript = Record(p => pool.Run(script, p.Clock, p));
        var fromIterator = Record(iterator);

        // Joined into one string, so that a failure shows both timelines.
        Assert.Equal(string.Join(" ", fromIterator), string.Join(" ", fromScript));
        // Two runs that never started would both log only bars and still compare equal.
        Assert.Contains(fromScript, e => e != "|");
        Assert.Equal(1, pool.IdleCount);
    }

    private static (TweenScript<Probe>, Func<Probe, IEnumerator<Wait>>) Case(string name) => name switch
    {
        "do, end of frame, do" => (
            new TweenScript<Probe>().Do(static (ref Probe p) => p.Note("a")).EndOfFrame().Do(static (ref Probe p) => p.Note("b")),
            p => Iterate(p, Wait.EndOfFrame)),
        "do, next frame, do" => (
            new TweenScript<Probe>().Do(static (ref Probe p) => p.Note("a")).NextFrame().Do(static (ref Probe p) => p.Note("b")),
            p => Iterate(p, Wait.NextFrame)),
        "wait seconds" => (
            new TweenScript<Probe>().Do(static (ref Probe p) => p.Note("a")).Wait(0.25f).Do(static (ref Probe p) => p.Note("b")),
            p => Iterate(p, Wait.Seconds(0.25f))),
        "wait skipped when its test fails" => (
            new TweenScript<Probe>().Do(static (ref Probe p) => p.Note("a")).Wait(0.25f, when: static (ref Probe p) => p.Count > 0).Do(static (ref Probe p) => p.Note("b")),
            p => Both(p)),
        "tween to past 1, then one more frame" => (
            new TweenScript<Probe>().Tween(4f, static (ref Probe p, float t) => Note(ref p, t)).Do(static (ref Probe p) => p.Note("b")),
            p => TweenIterator(p, clamp: false, onArrival: false)),
        "tween clamped, ending on arrival" => (
            new TweenScript<Probe>().Tween(static (ref Probe p) => 4f, static (ref Probe p, float t) => Note(ref p, t), TweenFlags.Clamp | TweenFlags.EndOnArrival).Do(static (ref Probe p) => p.Note("b")),
            p => TweenIterator(p, clamp: true, onArrival: true)),
        "tween ended by its frame" => (
            new TweenScript<Probe>().Tween(4f, static (ref Probe p, float t) => Note(ref p, t) && t < 0.5f).Do(static (ref Probe p) => p.Note("b")),
            p => TweenEndedIterator(p)),
        "repeat while its step says so" => (
            new TweenScript<Probe>().Repeat(static (ref Probe p) =>
            {
                // Count goes 1, 2, 3 and the last fails the test, so "r" is noted three times.
                p.Note("r");
                return ++p.Count < 3;
            }, Wait.NextFrame).Do(static (ref Probe p) => p.Note("b")),
            p => RepeatIterator(p)),
        "check that fails ends the run" => (
            new TweenScript<Probe>().Do(static (ref Probe p) => p.Note("a")).EndOfFrame().Check(static (ref Probe p) => p.Count > 0).Do(static (ref Probe p) => p.Note("b")),
            p => CheckIterator(p)),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such case"),
    };

    /// <summary>
    /// Returns true so that it can serve directly as a tween step that asks to go on.
    /// </summary>
    private static bool Note(ref Probe p, float t)
    {
        // One decimal hides rounding noise in t; the at sign parts it from the frame number, as in
        // "t0.4@7".
        p.Note($"t{t:0.0}@");
        return true;
    }

    private static IEnumerator<Wait> Iterate(Probe p, Wait wait)
    {
        p.Note("a");
        yield return wait;
        p.Note("b");
    }

    /// <summary>
    /// Count is 0, so the script's wait is skipped and must cost no frame: both notes fall
    /// together.
    /// </summary>
    private static IEnumerator<Wait> Both(Probe p)
    {
        p.Note("a");
        p.Note("b");
        // Makes this an iterator although it yields nothing.
        yield break;
    }

    private static IEnumerator<Wait> TweenIterator(Probe p, bool clamp, bool onArrival)
    {
        var t = 0f;
        while (true)
        {
            t += p.Clock.DeltaTime * 4f;
            if (clamp) t = MathX.Clamp01(t);
            Note(ref p, t);
            // Clamped values run 0.4, 0.8, 1.0, and "b" follows the last one without another wait.
            if (onArrival && t >= 1f) break;
            yield return Wait.EndOfFrame;
            // Tested after the wait, so the value past 1 is held for one more end of frame before
            // "b".
            if (t >= 1f) break;
        }
        p.Note("b");
    }

    private static IEnumerator<Wait> TweenEndedIterator(Probe p)
    {
        var t = 0f;
        while (true)
        {
            t += p.Clock.DeltaTime * 4f;
            Note(ref p, t);
            // 0.4 goes on and 0.8 ends it. No "b" is noted: a tween step that returns false ends
            // the whole script, not just the tween.
            if (t >= 0.5f) yield break;
            yield return Wait.EndOfFrame;
        }
    }

    private static IEnumerator<Wait> RepeatIterator(Probe p)
    {
        for (var i = 0; i < 3; i++)
        {
            p.Note("r");
            // Waits only between passes, so "b" comes in the same frame as the third "r".
            if (i < 2) yield return Wait.NextFrame;
        }
        p.Note("b");
    }

    /// <summary>
    /// Count stays 0, so the check after the wait fails and "b" is never noted.
    /// </summary>
    private static IEnumerator<Wait> CheckIterator(Probe p)
    {
        p.Note("a");
        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// Speed 1 adds only 0.1 a frame, so the tween is still far from done when the test cuts it
    /// short.
    /// </summary>
    private static readonly TweenScript<Probe> Guarded = new TweenScript<Probe>()
        .While(static (ref Probe p) => p.Count < 2)
        .Tween(1f, static (ref Probe p, float t) =>
        {
            p.Note("t");
            return true;
        })
        .Do(static (ref Probe p) => p.Note("done"))
        .Finally(static (ref Probe p) => p.Note("end"));

    // A guard that fails at a resume, a stop from outside, or the owner going away: the rest of the
    // script never runs, the ending runs once, and the routine goes back to its pool once.
    [Theory]
    [InlineData("guard fails")]
    [InlineData("stopped")]
    [InlineData("owner destroyed")]
    public void Run_CutShort_SkipsTheRestEndsOnceAndComesBack(string how)
    {
        var rt = new TestRuntime();
        Host host = null!;
        rt.Build(r => host = r.CreateNode("Host").AddComponent<Host>());
        rt.Step(1, Dt);
        var log = new List<string>();
        var pool = new TweenPool<Probe>(1);
        var run = pool.Run(Guarded, rt.Runtime.Time, new Probe { Log = log, Clock = rt.Runtime.Time });
        var task = host.StartTask(run);
        rt.Step(2, Dt);

        switch (how)
        {
            // Writes to the run's own data, which the guard reads at the next resume.
            case "guard fails": run.Data.Count = 2; break;
            case "stopped": run.Stop(); break;
            case "owner destroyed": rt.Runtime.Destroy(host.Node); break;
        }
        rt.Step(3, Dt);

        Assert.True(task.IsDone);
        // All three passes precede the cut; a fourth would mean the tween ran on. The entries
        // "done" and "end" do not start with t.
        Assert.Equal(3, log.Count(e => e.StartsWith('t')));
        Assert.DoesNotContain(log, e => e.StartsWith("done", StringComparison.Ordinal));
        Assert.Single(log, e => e.StartsWith("end", StringComparison.Ordinal));
        Assert.Equal(1, pool.IdleCount);
    }

    private struct Counter
    {
        /// <summary>
        /// A shared array, so the counts outlive each run: 0 for starts, 1 for tween passes, 2 for
        /// repeat passes, 3 for endings.
        /// </summary>
        public int[] Hits;

        /// <summary>
        /// Hits is not reset between rounds, so the repeat stops at multiples of 3: passes 1 to 3
        /// in the first round, 4 to 6 in the second.
        /// </summary>
        public static readonly TweenScript<Counter> Script = new TweenScript<Counter>()
            .Check(static (ref Counter c) => c.Hits.Length > 0)
            .Do(static (ref Counter c) => c.Hits[0]++)
            .Wait(0.05f)
            .Wait(static (ref Counter c) => 0.05f)
            .EndOfFrame()
            .NextFrame()
            .Tween(5f, static (ref Counter c, float t) =>
            {
                c.Hits[1]++;
                return true;
            }, TweenFlags.Clamp | TweenFlags.OncePerFrame)
            .Repeat(static (ref Counter c) => ++c.Hits[2] % 3 != 0, Wait.EndOfFrame)
            .While(static (ref Counter c) => c.Hits.Length > 0)
            .Finally(static (ref Counter c) => c.Hits[3]++);
    }

    [Fact]
    public void PooledRuns_OfEveryStepKind_AllocateNothing()
    {
        var rt = new TestRuntime();
        Host host = null!;
        Node obj = null!;
        rt.Build(r =>
        {
            host = r.CreateNode("Host").AddComponent<Host>();
            obj = r.CreateNode("Obj");
        });
        rt.Step(1, Dt);
        var hits = new int[4];
        var counters = new TweenPool<Counter>(2);
        var pops = new TweenPool<PopObjTween>(2);
        var moves = new TweenPool<MoveObjectTween>(2);
        var curve = Curve.Linear(0f, 0f, 1f, 1f);

        // Twenty frames make two seconds, enough for the three routines to finish and return to
        // their pools before the next round takes them again.
        void Round()
        {
            host.StartTask(counters.Run(Counter.Script, rt.Runtime.Time, new Counter { Hits = hits }));
            host.StartTask(ExtensionMethod.PopObj(pops, obj, curve, 5f, 0.05f, 0.05f, true));
            host.StartTask(ExtensionMethod.MoveObject(moves, obj, new Vector3(1f, 2f, 3f), Quaternion.Identity, 5f, true, curve));
            rt.Step(20, Dt);
        }

        // The first round compiles the paths; what is measured is the steady state after it.
        Round();
        // Counts this thread's allocations only, so other tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++) Round();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One warm-up round and three measured ones; the ending below must match the starts.
        Assert.Equal(4, hits[0]);
        Assert.Equal(4, hits[3]);
        Assert.Equal(2, counters.IdleCount);
        Assert.Equal(2, pops.IdleCount);
        // Shows that the move really reached its target, so the zero above does not come from
        // routines that did nothing.
        Assert.Equal(new Vector3(1f, 2f, 3f), obj.Position);
    }
}
