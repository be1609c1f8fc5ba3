/*
 * Checks that a fault thrown by input or drawing is contained: the frame goes on, the log stays
 * short, and a fault that never stops is recognised. The first three tests drive FaultGuard
 * directly, with faults from Thrown and time from ManualClock. The last two put a guard inside
 * GuardedInput and GuardedDraw and run real frames, to see what the rest of the runtime notices.
 */
using System.Numerics;
using TrayRunner.Desktop;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Desktop;

public class FaultContainmentTests
{
    /// <summary>
    /// One frame at 60 fps, used both to step the runtime and to move the manual clock.
    /// </summary>
    private const float Dt = 1f / 60f;

    [Fact]
    public void Guard_SameFaultEveryFrame_LoggedOnceWithStackThenCountedEachSecond()
    {
        var clock = new ManualClock();
        var log = new CapturingLog();
        var guard = new FaultGuard("the drawing", log, clock.Now);

        for (var frame = 0; frame < 150; frame++) // 2.5 s at 60 fps
        {
            // The clock moves after the call, so the first fault falls at 0 s and the last just
            // before 2.5 s. Ending halfway between two seconds keeps rounding from adding or
            // losing a report.
            guard.Failed(Thrown("shader gone"));
            clock.Seconds += Dt;
        }

        var error = Assert.Single(log.Errors);
        Assert.Contains("the drawing", error);
        Assert.Contains("shader gone", error);
        Assert.Contains(nameof(Thrown), error); // the stack trace names where it was thrown
        var reports = log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.Equal(2, reports.Count); // after 1 s and after 2 s
        // 2.5 s of the same fault is still short of the 3 s that the next test needs for Stuck.
        Assert.False(guard.Stuck);
    }

    [Theory]
    [InlineData(false, false, true)]  // the same fault for 3 s straight
    [InlineData(true, false, false)]  // one good frame in between starts the count again
    [InlineData(false, true, false)]  // a different fault is a different run
    public void Guard_FaultsForThreeSeconds_StuckOnlyWhenTheSameFaultNeverStops(bool goodFrameMidway, bool otherFaultMidway, bool stuck)
    {
        var clock = new ManualClock();
        var guard = new FaultGuard("the input", new CapturingLog(), clock.Now);

        // The last call comes at frame 181, about 3.02 s, one frame past the limit so that
        // rounding cannot decide the result.
        for (var frame = 0; frame <= 3 * 60 + 1; frame++)
        {
            // A change at frame 100 splits the time into runs of about 1.7 s and 1.3 s. Neither
            // reaches 3 s, so Stuck must stay false.
            if (frame == 100 && goodFrameMidway) guard.Passed();
            else guard.Failed(Thrown(frame >= 100 && otherFaultMidway ? "other" : "same"));
            clock.Seconds += Dt;
        }

        Assert.Equal(stuck, guard.Stuck);
    }

    [Fact]
    public void Guard_AtExit_SaysHowManyFaults()
    {
        var log = new CapturingLog();
        var guard = new FaultGuard("the input", log, new ManualClock().Now);
        // The clock stands at 0 throughout, so no report by the second falls due and the total has
        // to come from ReportAtExit.
        for (var i = 0; i < 7; i++) guard.Failed(Thrown("x"));

        guard.ReportAtExit();

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("7 time(s)"));
    }

    [Fact]
    public void GuardedInput_SourceThrowsForTwoFrames_StepGoesOnWithNoTouchesAndNoMadeUpRelease()
    {
        var source = new FlakyInput(failOnFrames: [2, 3]);
        var log = new CapturingLog();
        var input = new GuardedInput(source, new FaultGuard("the input", log, new ManualClock().Now));
        var rt = Runtime.Create(new RuntimeOptions { Log = log, Input = input });
        var seen = new List<(int Touches, bool Down, bool Released)>();
        rt.Build(r => r.CreateNode("Watcher").AddComponent<InputWatcher>().Seen = seen);

        for (var i = 0; i < 5; i++) rt.Step(Dt);

        // Frames 2 and 3 fail: their touches are gone, but the pointer stays down as in frame 1
        // and no release is reported. The false and the 999-pixel touch that FlakyInput wrote
        // before throwing must not get through.
        Assert.Equal([(1, true, false), (0, true, false), (0, true, false), (1, true, false), (1, true, false)], seen);
        Assert.Single(log.Errors);
        Assert.Equal(2, input.Guard.Count);
    }

    [Fact]
    public void GuardedDraw_DrawThrows_FrameEndsWithItsDestructionsAndDrawingStateRecovered()
    {
        var recovered = 0;
        var draw = new GuardedDraw(_ => throw new InvalidOperationException("texture lost"), () => recovered++,
            new FaultGuard("the drawing", new CapturingLog(), new ManualClock().Now));
        var rt = Runtime.Create(new RuntimeOptions { Log = new CapturingLog() });
        Node doomed = null!;
        rt.Build(r => doomed = r.CreateNode("Doomed"));

        rt.Destroy(doomed);
        for (var i = 0; i < 2; i++)
        {
            // The phases are called by hand rather than through Step, because the drawing has to
            // fall between Update and EndFrame.
            rt.Update(Dt);
            draw.Draw(rt);
            rt.EndFrame();
        }

        // A throw out of the drawing would have skipped the frame's last phase: the node would linger.
        Assert.True(doomed.IsDestroyed);
        Assert.Null(rt.FindNode("Doomed"));
        // Recovery runs for each failed draw, not just the first: two frames, two recoveries, two
        // counted faults.
        Assert.Equal(2, recovered);
        Assert.Equal(2, draw.Guard.Count);
    }

    /// <summary>
    /// Really throws and catches, because an exception that is only constructed has no stack trace,
    /// and the first test looks for this method's name in it.
    /// </summary>
    private static Exception Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    private sealed class ManualClock
    {
        /// <summary>
        /// Set by the tests at will. The guard is handed Now as a delegate, so it sees each change
        /// at its next reading.
        /// </summary>
        public double Seconds;
        public double Now() => Seconds;
    }

    /// <summary>One finger held down, moving right; throws on the given frames (counted from 1).</summary>
    private sealed class FlakyInput(int[] failOnFrames) : IInputSource
    {
        /// <summary>
        /// Raised before it is compared, so the first capture is frame 1.
        /// </summary>
        private int _frame;

        public void Capture(InputSnapshot snapshot, Runtime runtime)
        {
            _frame++;
            snapshot.ClearTouches();
            if (Array.IndexOf(failOnFrames, _frame) >= 0)
            {
                snapshot.PointerDown = false; // half-written when it fails
                snapshot.AddTouch(new Touch(0, Vector2.Zero, new Vector2(999, 0)));
                throw new InvalidOperationException("device unplugged");
            }
            snapshot.AddTouch(new Touch(0, new Vector2(10, 10), new Vector2(3, 0)));
            snapshot.PointerDown = true;
            snapshot.PointerReleased = false;
        }
    }

    private sealed class InputWatcher : Component
    {
        public List<(int, bool, bool)> Seen = new();

        /// <summary>
        /// Records what a component sees during the step, after the guard has dealt with the input.
        /// </summary>
        protected override void OnUpdate() => Seen.Add((Input.TouchCount, Input.PointerDown, Input.PointerReleased));
    }
}
