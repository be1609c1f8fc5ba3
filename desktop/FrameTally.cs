using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// Each frame of a scripted run: its wall-clock time, and the bytes the frame loop's thread
/// allocated in it, split into the game's step (<c>Runtime.Update</c> and <c>Runtime.EndFrame</c>)
/// and the host's part (drawing, input, overlay, sound). Filled in place into arrays sized once,
/// so counting adds nothing to what it counts; read once at the end of the run.
/// </summary>
internal sealed class FrameTally
{
    /// <summary>Frames before this one are start-up (loading, first uploads, JIT) and left out of the summary.</summary>
    public const int SettledFrame = 60;

    private readonly long[] _step;
    private readonly long[] _host;
    private readonly double[] _ms;
    private readonly double[] _stepMs;
    private readonly double[] _drawMs;
    private readonly int[] _collections;
    private readonly sbyte[] _stepPhase;
    private int _count;

    /// <param name="frames">Frames the run will take; 0 keeps no per-frame record.</param>
    public FrameTally(int frames)
    {
        _step = new long[Math.Max(0, frames)];
        _host = new long[_step.Length];
        _ms = new double[_step.Length];
        _stepMs = new double[_step.Length];
        _drawMs = new double[_step.Length];
        _collections = new int[_step.Length];
        _stepPhase = new sbyte[_step.Length];
    }

    /// <summary>Frames recorded so far.</summary>
    public int Count => _count;

    /// <summary>Records one frame: its bytes and its milliseconds; frames beyond the planned count are not kept.</summary>
    /// <param name="stepBytes">Bytes the game's step allocated.</param>
    /// <param name="hostBytes">Bytes the rest of the frame allocated.</param>
    /// <param name="milliseconds">The whole frame, in milliseconds.</param>
    /// <param name="stepMs">Of that, the game's step, in milliseconds.</param>
    /// <param name="drawMs">Of that, issuing the drawing, in milliseconds.</param>
    /// <param name="collections">Garbage collections that ran during the frame.</param>
    /// <param name="stepPhase">The phase of the step that allocated most of <paramref name="stepBytes"/>, when known.</param>
    public void Add(long stepBytes, long hostBytes, double milliseconds, double stepMs = 0, double drawMs = 0, int collections = 0,
        FramePhase? stepPhase = null)
    {
        if (_count >= _step.Length) return;
        _stepPhase[_count] = stepPhase is { } phase ? (sbyte)phase : (sbyte)-1;
        _step[_count] = stepBytes;
        _host[_count] = hostBytes;
        _ms[_count] = milliseconds;
        _stepMs[_count] = stepMs;
        _drawMs[_count] = drawMs;
        _collections[_count] = collections;
        _count++;
    }

    /// <summary>The median frame time over the settled frames, in milliseconds (0 with none).</summary>
    public double MedianMs
    {
        get
        {
            var from = Math.Min(SettledFrame, _count);
            return FrameStatistics.Median(new ArraySegment<double>(_ms, from, _count - from));
        }
    }

    /// <summary>The 99th-percentile frame time over the settled frames (the frame 1 in 100 is slower than), in milliseconds (0 with none).</summary>
    public double P99Ms
    {
        get
        {
            var from = Math.Min(SettledFrame, _count);
            var n = _count - from;
            if (n == 0) return 0;
            var sorted = new double[n];
            Array.Copy(_ms, from, sorted, 0, n);
            Array.Sort(sorted);
            return sorted[Math.Min(n - 1, (int)(n * 0.99))];
        }
    }

    /// <summary>The slowest settled frame: its milliseconds and its number (from 1); (0, 0) with none.</summary>
    public (double Ms, int Frame) Slowest
    {
        get
        {
            var worst = (Ms: 0.0, Frame: 0);
            for (var i = Math.Min(SettledFrame, _count); i < _count; i++)
                if (_ms[i] > worst.Ms) worst = (_ms[i], i + 1);
            return worst;
        }
    }

    /// <summary>The step's figures over the settled frames.</summary>
    public Figures Step => Summarise(_step);

    /// <summary>The host's figures over the settled frames.</summary>
    public Figures Host => Summarise(_host);

    /// <summary>The one-line report of both parts, or null when too few frames were recorded to have settled ones.</summary>
    public string? Report()
    {
        if (_count <= SettledFrame) return null;
        var slowest = Slowest;
        return $"after frame {SettledFrame} ({_count - SettledFrame} frames): median frame {MedianMs:0.0} ms, p99 {P99Ms:0.0} ms, "
               + $"slowest {slowest.Ms:0.0} ms (frame {slowest.Frame}); bytes allocated per frame: "
               + $"step {Describe(Step)}; host {Describe(Host)}";
    }

    /// <summary>
    /// Which settled frames allocated (at most <paramref name="listed"/>, the first ones, as
    /// <c>frame: step+host B</c>, with the step's phase that allocated most of it when known) and the <paramref name="slowest"/> slowest settled frames with their
    /// step, drawing and collections: the line to read when the figures above are not flat. Null
    /// when too few frames were recorded to have settled ones.
    /// </summary>
    public string? Details(int listed = 12, int slowest = 5)
    {
        if (_count <= SettledFrame) return null;
        var text = new System.Text.StringBuilder("allocating frames (frame: step+host B):");
        var shown = 0;
        var allocating = 0;
        for (var i = SettledFrame; i < _count; i++)
        {
            if (_step[i] <= 0 && _host[i] <= 0) continue;
            allocating++;
            if (shown++ >= listed) continue;
            text.Append(shown == 1 ? " " : ", ").Append($"{i + 1}: {_step[i]}+{_host[i]}");
            if (_step[i] > 0 && _stepPhase[i] >= 0) text.Append($" ({FrameTimings.NameOf((FramePhase)_stepPhase[i])})");
        }
        if (allocating == 0) text.Append(" none");
        else if (allocating > listed) text.Append($" and {allocating - listed} more");
        text.Append("; slowest frames:");
        var order = new int[_count - SettledFrame];
        for (var i = 0; i < order.Length; i++) order[i] = SettledFrame + i;
        Array.Sort(order, (a, b) => _ms[b].CompareTo(_ms[a]));
        for (var k = 0; k < Math.Min(slowest, order.Length); k++)
        {
            var i = order[k];
            text.Append(k == 0 ? " " : ", ")
                .Append($"{i + 1}: {_ms[i]:0.0} ms (step {_stepMs[i]:0.0}, draw {_drawMs[i]:0.0}")
                .Append(_collections[i] > 0 ? $", {_collections[i]} collection{(_collections[i] > 1 ? "s" : "")})" : ")");
        }
        return text.ToString();
    }

    private static string Describe(Figures f) => f.Allocating == 0
        ? "none in any frame"
        : $"median {f.Median} B, worst {f.Worst} B (frame {f.WorstFrame}), {f.Allocating} frames allocating, the first at frame {f.FirstAllocating}";

    // Median and worst over the settled frames, and how many of them allocated at all (as every
    // report counts them: FrameStatistics). Frame numbers count from 1.
    private Figures Summarise(long[] bytes)
    {
        var from = Math.Min(SettledFrame, _count);
        var n = _count - from;
        if (n == 0) return default;
        var settled = new ArraySegment<long>(bytes, from, n);
        long worst = -1;
        int worstFrame = 0, first = 0;
        for (var i = from; i < _count; i++)
        {
            if (bytes[i] <= 0) continue;
            if (first == 0) first = i + 1;
            if (bytes[i] > worst)
            {
                worst = bytes[i];
                worstFrame = i + 1;
            }
        }
        return new Figures(FrameStatistics.Median(settled), Math.Max(0, worst), worstFrame, FrameStatistics.Allocating(settled), first);
    }

    /// <summary>One part's figures: median and worst bytes, the worst frame, frames that allocated and the first of them (0 for none).</summary>
    public readonly record struct Figures(long Median, long Worst, int WorstFrame, int Allocating, int FirstAllocating);
}
