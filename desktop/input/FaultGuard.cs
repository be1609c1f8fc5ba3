using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// Keeps one place of the frame loop (the drawing, the input) going when it throws: the first fault of
/// each kind is logged with its stack trace, repeats are counted and reported once a second while
/// they last and at exit, and a fault that comes back every frame for <see cref="StuckSeconds"/>
/// marks the place as stuck, so the host can say so on screen instead of showing a frozen game.
/// </summary>
internal sealed class FaultGuard
{
    /// <summary>How long the same fault must repeat, with no good frame between, before the place counts as stuck.</summary>
    public const double StuckSeconds = 3;
    private const double ReportEverySeconds = 1;

    private readonly string _place;
    private readonly ILog _log;
    private readonly Func<double> _clock;
    private readonly HashSet<string> _logged = new();
    private string? _streakKind;
    private double _streakStart;
    private double _lastReport;
    private int _unreported;

    /// <param name="place">What is guarded, as the log should name it ("drawing", "input").</param>
    /// <param name="clock">Seconds on a steady clock.</param>
    public FaultGuard(string place, ILog log, Func<double> clock)
    {
        _place = place;
        _log = log;
        _clock = clock;
    }

    /// <summary>Faults seen in all.</summary>
    public long Count { get; private set; }

    /// <summary>The latest fault, or null before the first.</summary>
    public Exception? LastFault { get; private set; }

    /// <summary>True once the same fault has come back every frame for <see cref="StuckSeconds"/>; stays true.</summary>
    public bool Stuck { get; private set; }

    /// <summary>The guarded work went through this frame: a run of faults, if any, is over.</summary>
    public void Passed()
    {
        if (_streakKind is null) return;
        ReportRepeats();
        _streakKind = null;
    }

    /// <summary>The guarded work threw <paramref name="fault"/> this frame.</summary>
    public void Failed(Exception fault)
    {
        var now = _clock();
        Count++;
        LastFault = fault;
        var kind = $"{fault.GetType().FullName}: {fault.Message}";
        if (_logged.Add(kind))
        {
            _log.Error($"{_place} failed; that part of the frame is skipped while it keeps failing: {fault}");
            _lastReport = now;
        }
        else
        {
            _unreported++;
            if (now - _lastReport >= ReportEverySeconds) ReportRepeats();
        }
        if (_streakKind != kind)
        {
            _streakKind = kind;
            _streakStart = now;
        }
        else if (!Stuck && now - _streakStart >= StuckSeconds)
        {
            Stuck = true;
            _log.Error($"{_place} has failed every frame for {StuckSeconds:0} s with {kind}; the game stops here.");
        }
    }

    /// <summary>Says how often faults repeated since the last word on them; at exit, the total.</summary>
    public void ReportAtExit()
    {
        ReportRepeats();
        if (Count > 0) _log.Warning($"{_place} failed {Count} time(s) in this run.");
    }

    private void ReportRepeats()
    {
        if (_unreported == 0) return;
        _log.Warning($"{_place} failed again {_unreported} more time(s) ({_streakKind ?? LastFault?.Message}).");
        _unreported = 0;
        _lastReport = _clock();
    }
}
