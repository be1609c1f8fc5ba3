namespace TrayRunner.Desktop;

/// <summary>What the program's exit status says about how the run ended (the README lists them for scripts).</summary>
internal enum ExitCode
{
    /// <summary>The run ended as asked (its frames, the replay, Quit, the window closed).</summary>
    Ok = 0,
    /// <summary>A command line that cannot be run as given: nothing was started.</summary>
    BadArguments = 2,
    /// <summary>No window can open on this display.</summary>
    NoDisplay = 3,
    /// <summary>The run played, but something it was to leave behind is missing or not to be trusted: a
    /// screenshot or recording that could not be written, a replay whose window changed size.</summary>
    OutputLost = 4,
    /// <summary>A fault came back every frame for seconds and the game stopped on its error screen.</summary>
    Stuck = 5,
}
