namespace TrayRunner.Engine;

/// <summary>The error log. The runtime writes failed steps here; the desktop prints it to stderr.</summary>
public interface ILog
{
    /// <summary>Records an error. Fires for every failed hook or task step, and for game errors.</summary>
    void Error(string message);

    /// <summary>Records a warning that the player can live with (a damaged settings file, say).</summary>
    void Warning(string message);

    /// <summary>Records an informational line.</summary>
    void Info(string message);
}
