namespace TrayRunner.Desktop;

/// <summary>
/// Bytes the frame loop's thread allocated in each frame of a scripted run, split into the game's
/// step (<c>Runtime.Step</c> without the drawing it calls) and the host's part (drawing, input,
/// overlay, sound, screenshot). Filled in place into arrays sized once, so counting adds nothing
/// to what it counts; read once at the end of the run.
/// </summary>
internal sealed class AllocationTally
{
    /// <summary>Frames before this one are start-up (loading, first uploads, JIT) and left out of the summary.</summary>
    public const int SettledFrame = 60;

    private readonly long[] _step;
    private readonly long[] _host;
    private int _count;

    /// <param name="frames">Frames the run will take; 0 keeps no per-frame record.</param>
    public AllocationTally(int frames)
    {
        _step = new long[Math.Max(0, frames)];
        _host = new long[_step.Length];
    }

    /// <summary>Frames recorded so far.</summary>
    public int Count => _count;

    /// <summary>Records one frame's bytes; frames beyond the planned count are not kept.</summary>
    public void Add(long stepBytes, long hostBytes)
    {
        if (_count >= _step.Length) return;
        _step[_count] = stepBytes;
        _host[_count] = hostBytes;
        _count++;
    }

    /// <summary>The step's figures over the settled frames.</summary>
    public Figures Step => Summarise(_step);

    /// <summary>The host's figures over the settled frames.</summary>
    public Figures Host => Summarise(_host);

    /// <summary>The one-line report of both parts, or null when too few frames were recorded to have settled ones.</summary>
    public string? Report()
    {
        if (_count <= SettledFrame) return null;
        var step = Step;
        var host = Host;
        return $"bytes allocated per frame after frame {SettledFrame} ({_count - SettledFrame} frames): "
               + $"step median {step.Median} B, worst {step.Worst} B (frame {step.WorstFrame}), {step.Allocating} frames allocating; "
               + $"host median {host.Median} B, worst {host.Worst} B (frame {host.WorstFrame}), {host.Allocating} frames allocating"
               + (host.FirstAllocating > 0 ? $", first at frame {host.FirstAllocating}" : "");
    }

    // Median and worst over the settled frames, and how many of them allocated at all. Frame numbers count from 1.
    private Figures Summarise(long[] bytes)
    {
        var from = Math.Min(SettledFrame, _count);
        var n = _count - from;
        if (n == 0) return default;
        var sorted = new long[n];
        Array.Copy(bytes, from, sorted, 0, n);
        Array.Sort(sorted);
        long worst = -1;
        int worstFrame = 0, allocating = 0, first = 0;
        for (var i = from; i < _count; i++)
        {
            if (bytes[i] <= 0) continue;
            allocating++;
            if (first == 0) first = i + 1;
            if (bytes[i] > worst)
            {
                worst = bytes[i];
                worstFrame = i + 1;
            }
        }
        return new Figures(sorted[(n - 1) / 2], Math.Max(0, worst), worstFrame, allocating, first);
    }

    /// <summary>One part's figures: median and worst bytes, the worst frame, frames that allocated and the first of them (0 for none).</summary>
    public readonly record struct Figures(long Median, long Worst, int WorstFrame, int Allocating, int FirstAllocating);
}
