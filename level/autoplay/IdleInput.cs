namespace TrayRunner.Level;

/// <summary>A player who never touches the screen: the runner walks straight down the middle.</summary>
public sealed class IdleInput : IInputSource
{
    /// <inheritdoc />
    public void Capture(InputSnapshot snapshot, Runtime runtime) => snapshot.Clear();
}
