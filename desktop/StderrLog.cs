using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>A log that writes to standard error (the desktop's log).</summary>
internal sealed class StderrLog : ILog
{
    /// <inheritdoc />
    public void Error(string message) => Console.Error.WriteLine($"error: {message}");

    /// <inheritdoc />
    public void Warning(string message) => Console.Error.WriteLine($"warning: {message}");

    /// <inheritdoc />
    public void Info(string message) => Console.Error.WriteLine(message);
}
