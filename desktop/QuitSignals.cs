using System.Runtime.InteropServices;

namespace TrayRunner.Desktop;

/// <summary>
/// Turns the first interrupt, termination or hang-up signal into an ordinary quit: the frame loop
/// ends at its next frame and the game leaves as through the menu's Quit, storing what it must. A
/// second signal is not held back, so a game that no longer steps can still be ended.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new(3);
    private volatile bool _requested;

    /// <summary>True once a signal has asked the game to quit.</summary>
    public bool Requested => _requested;

    /// <summary>Listens for SIGINT, SIGTERM and SIGHUP (where the platform has them).</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // Without that signal there is nothing to catch; the other quits still work.
            }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested) return;
        _requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
