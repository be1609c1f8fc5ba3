using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>The game's log on stderr, one line per message.</summary>
internal sealed class StderrLog : ILog
{
    public void Error(string message) => Console.Error.WriteLine($"error: {message}");
    public void Warning(string message) => Console.Error.WriteLine($"warning: {message}");
    public void Info(string message) => Console.Error.WriteLine(message);
}
