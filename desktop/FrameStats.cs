using System.Diagnostics;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// A scripted run's pace and steady-state garbage: counted over the second half of the run, so that
/// start-up (loading, first uploads, JIT) does not blur the figures; and every frame's allocation,
/// and time, the step's bytes apart from the host's (see <see cref="FrameTally"/>).
/// </summary>
internal sealed class FrameStats
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Stopwatch _drawing = new();
    private readonly Stopwatch _stepping = new();
    private readonly int _halfway;
    private long _allocatedAtHalf;
    private TimeSpan _timeAtHalf;

    /// <param name="frames">Frames the run will take, or 0 when it runs until closed.</param>
    public FrameStats(int frames)
    {
        _halfway = frames / 2;
        Frames = new FrameTally(frames);
    }

    // The thread's allocation count at the marks of the frame being counted. The step comes in two
    // parts (the update, and the end of the frame after the drawing); their bytes add up.
    private long _frameStartBytes;
    private long _stepStartBytes;
    private long _stepBytes;
    private TimeSpan _stepTime;
    private int _frameStartCollections;

    /// <summary>Each frame's time and bytes, step and host apart.</summary>
    public FrameTally Frames { get; }
    private TimeSpan _frameStart;

    private TimeSpan? _firstFrameShown;
    private TimeSpan _drawMark;

    /// <summary>Milliseconds the last drawing took to issue.</summary>
    public double LastDrawMs { get; private set; }

    /// <summary>Call first thing in a frame.</summary>
    public void BeginFrame()
    {
        _stepBytes = 0;
        _stepTime = TimeSpan.Zero;
        LastDrawMs = 0;
        _frameStartCollections = GC.CollectionCount(0);
        _frameStart = _clock.Elapsed;
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Call last thing in a frame, before anything is written about it.</summary>
    /// <param name="last">The run's last frame: it does the run's one-off ending (the screenshot), so it is not recorded.</param>
    /// <param name="stepped">The phases of the step the frame ran, or null when it ran none (held, paused).</param>
    public void EndFrame(bool last, FrameTimings? stepped = null)
    {
        // Read once, after the first frame went to the screen: the start-up a player waits through.
        _firstFrameShown ??= DateTime.Now - Process.GetCurrentProcess().StartTime;
        if (last) return;
        var total = GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes;
        Frames.Add(_stepBytes, total - _stepBytes, (_clock.Elapsed - _frameStart).TotalMilliseconds,
            _stepTime.TotalMilliseconds, LastDrawMs, GC.CollectionCount(0) - _frameStartCollections,
            _stepBytes > 0 && stepped is not null ? LargestAllocation(stepped) : null);
    }

    // The phase that allocated most of the step's bytes: with a native build there is no other way to
    // see where a lone allocating frame comes from.
    private static FramePhase? LargestAllocation(FrameTimings timings)
    {
        FramePhase? largest = null;
        long most = 0;
        for (var p = 0; p < FrameTimings.Count; p++)
        {
            var bytes = timings.BytesOf((FramePhase)p);
            if (bytes <= most) continue;
            most = bytes;
            largest = (FramePhase)p;
        }
        return largest;
    }

    public void StartDraw()
    {
        _drawMark = _drawing.Elapsed;
        _drawing.Start();
    }

    public void StopDraw()
    {
        _drawing.Stop();
        LastDrawMs = (_drawing.Elapsed - _drawMark).TotalMilliseconds;
    }

    /// <summary>Call before each part of the runtime's frame (its update, its end).</summary>
    public void StartStep()
    {
        _stepMark = _stepping.Elapsed;
        _stepping.Start();
        _stepStartBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Call after each part of the runtime's frame.</summary>
    public void StopStep()
    {
        _stepBytes += GC.GetAllocatedBytesForCurrentThread() - _stepStartBytes;
        _stepping.Stop();
        _stepTime += _stepping.Elapsed - _stepMark;
    }

    private TimeSpan _stepMark;

    /// <summary>Call after each frame with the frames done so far; the counting starts at the halfway frame.</summary>
    public void FrameDone(int frames)
    {
        if (frames != _halfway) return;
        _allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
        _timeAtHalf = _clock.Elapsed;
        _drawing.Reset();
        _stepping.Reset();
    }

    /// <summary>The one-line summary of a run of <paramref name="frames"/> frames.</summary>
    public string Summary(int frames)
    {
        var measured = frames - _halfway;
        var seconds = (_clock.Elapsed - _timeAtHalf).TotalSeconds;
        var perFrame = measured > 0 ? (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtHalf) / (double)measured : 0;
        return $"{frames} frames in {_clock.Elapsed.TotalSeconds:0.00} s; last {measured}: {measured / Math.Max(seconds, 1e-9):0} fps, {perFrame:0} bytes allocated per frame; "
               + $"per frame {_stepping.Elapsed.TotalMilliseconds / Math.Max(1, measured):0.0} ms in the step, and {_drawing.Elapsed.TotalMilliseconds / Math.Max(1, measured):0.0} ms issuing draws; "
               + $"first frame shown {_firstFrameShown.GetValueOrDefault().TotalSeconds:0.00} s after the process started";
    }
}
