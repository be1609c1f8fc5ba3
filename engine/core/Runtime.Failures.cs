namespace TrayRunner.Engine;

public sealed partial class Runtime
{
    // Seconds of game time between two reports of a failure that keeps repeating.
    private const double RepeatReportInterval = 1.0;

    private readonly Dictionary<(Component Component, string What), FailureTally> _failures = new();
    private readonly List<(Component Component, string What)> _failureKeys = new();
    private double _nextRepeatReport;

    private sealed class FailureTally
    {
        public int Unreported;
        public int Total;
    }

    /// <summary>
    /// Logs a failed hook or task step. The first failure of each hook of each component is logged
    /// in full: the component and node names, then the exception with its stack trace, so the log
    /// says where it happened, not only what. A hook that fails again (a per-frame step failing
    /// every frame) is counted instead, and the count is logged about once a second of game time
    /// and by <see cref="ReportFailureCounts"/>, so one fault cannot flood the log.
    /// </summary>
    internal void ReportFailure(Component c, string what, Exception e)
    {
        var key = (c, what);
        if (_failures.TryGetValue(key, out var tally))
        {
            tally.Unreported++;
            tally.Total++;
            return;
        }
        _failures.Add(key, new FailureTally { Total = 1 });
        _failureKeys.Add(key);
        var nodeName = c.Node.Name;
        Log.Error($"{c.GetType().Name} on '{nodeName}': {what} failed: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
    }

    /// <summary>
    /// Logs how often each failing hook failed again since its last report. The desktop calls this
    /// at exit; the frame loop does it by itself about once a second while failures repeat.
    /// </summary>
    public void ReportFailureCounts() => ReportRepeatedFailures(force: true);

    private void ReportRepeatedFailures(bool force)
    {
        if (_failureKeys.Count == 0) return;
        if (!force && Time.TimeAsDouble < _nextRepeatReport) return;
        _nextRepeatReport = Time.TimeAsDouble + RepeatReportInterval;
        for (var i = _failureKeys.Count - 1; i >= 0; i--)
        {
            var key = _failureKeys[i];
            var tally = _failures[key];
            if (tally.Unreported == 0)
            {
                // A destroyed component cannot fail again: its entry only takes room.
                if (key.Component.IsDestroyed)
                {
                    _failures.Remove(key);
                    _failureKeys.RemoveAt(i);
                }
                continue;
            }
            Log.Error($"{key.Component.GetType().Name} on '{key.Component.Node.Name}': {key.What} failed {tally.Unreported} more time(s) " +
                      $"({tally.Total} in all).");
            tally.Unreported = 0;
        }
    }

    // A scene load ends every failing component; what was not yet reported is said first.
    private void ForgetFailures()
    {
        ReportRepeatedFailures(force: true);
        _failures.Clear();
        _failureKeys.Clear();
    }
}
