using System.Diagnostics;

namespace TrayRunner.Desktop;

/// <summary>
/// A scripted run's pace and steady-state garbage: counted over the second half of the run, so that
/// start-up (loading, first uploads, JIT) does not blur the figures.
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
    public FrameStats(int frames) => _halfway = frames / 2;

    public void StartDraw() => _drawing.Start();
    public void StopDraw() => _drawing.Stop();
    public void StartStep() => _stepping.Start();
    public void StopStep() => _stepping.Stop();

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
               + $"per frame {_stepping.Elapsed.TotalMilliseconds / Math.Max(1, measured):0.0} ms in the step, of which {_drawing.Elapsed.TotalMilliseconds / Math.Max(1, measured):0.0} ms issuing draws";
    }
}
