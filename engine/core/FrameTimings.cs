using System.Diagnostics;

namespace TrayRunner.Engine;

/// <summary>
/// How long each of the runtime's phases took in the last frame, in milliseconds, read by whoever
/// shows or tallies them (an overlay, a benchmark). Measured with the monotonic high-resolution
/// timer; they describe the machine's speed and never feed the game.
/// </summary>
public sealed class FrameTimings
{
    /// <summary>How many phases are timed.</summary>
    public const int Count = (int)FramePhase.Destructions + 1;

    private readonly double[] _ms = new double[Count];
    private readonly long[] _bytes = new long[Count];
    private long _mark;
    private long _bytesMark;

    /// <summary>Milliseconds <paramref name="phase"/> took in the last frame (0 for a phase that did not run).</summary>
    public double this[FramePhase phase] => _ms[(int)phase];

    /// <summary>
    /// Bytes the runtime's thread allocated during <paramref name="phase"/> in the last frame (0 for a
    /// phase that did not run): a benchmark names the phase of a frame that allocates.
    /// </summary>
    public long BytesOf(FramePhase phase) => _bytes[(int)phase];

    /// <summary>Milliseconds of the last frame's update phases (scene load to late step).</summary>
    public double UpdateMs
    {
        get
        {
            var sum = 0.0;
            for (var i = 0; i <= (int)FramePhase.LateUpdate; i++) sum += _ms[i];
            return sum;
        }
    }

    /// <summary>Milliseconds of the last frame's end (end-of-frame tasks and destructions).</summary>
    public double EndOfFrameMs => _ms[(int)FramePhase.EndOfFrameTasks] + _ms[(int)FramePhase.Destructions];

    /// <summary>Milliseconds of all the runtime's phases of the last frame.</summary>
    public double TotalMs => UpdateMs + EndOfFrameMs;

    /// <summary>The display name of <paramref name="phase"/> (no allocation: a constant per phase).</summary>
    public static string NameOf(FramePhase phase) => phase switch
    {
        FramePhase.SceneLoad => "scene load",
        FramePhase.Input => "input",
        FramePhase.FirstFrame => "first frame",
        FramePhase.Physics => "physics",
        FramePhase.Update => "update",
        FramePhase.Tasks => "tasks",
        FramePhase.LateUpdate => "late update",
        FramePhase.EndOfFrameTasks => "end-of-frame tasks",
        FramePhase.Destructions => "destructions",
        _ => "?",
    };

    internal void BeginUpdate()
    {
        Array.Clear(_ms);
        Array.Clear(_bytes);
        _mark = Stopwatch.GetTimestamp();
        _bytesMark = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void BeginEnd()
    {
        _mark = Stopwatch.GetTimestamp();
        _bytesMark = GC.GetAllocatedBytesForCurrentThread();
    }

    // Closes the phase that ran since the last mark and starts the next one's timing.
    internal void Lap(FramePhase phase)
    {
        var now = Stopwatch.GetTimestamp();
        _ms[(int)phase] = (now - _mark) * 1000.0 / Stopwatch.Frequency;
        _mark = now;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        _bytes[(int)phase] = bytes - _bytesMark;
        _bytesMark = bytes;
    }
}
