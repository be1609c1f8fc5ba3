namespace TrayRunner.Engine;

/// <summary>How serious a log entry is.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info,
    /// <summary>Something the player can live with.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
}

/// <summary>One log entry.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>A log that keeps its entries in memory (tests read them back).</summary>
public sealed class CapturingLog : ILog
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>All entries so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>The messages of the error entries.</summary>
    public IEnumerable<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <inheritdoc />
    public void Error(string message) => _entries.Add(new(LogLevel.Error, message));

    /// <inheritdoc />
    public void Warning(string message) => _entries.Add(new(LogLevel.Warning, message));

    /// <inheritdoc />
    public void Info(string message) => _entries.Add(new(LogLevel.Info, message));
}
