namespace TrayRunner.Game;

/// <summary>Whether the runner may walk. Obstacles hold it in <see cref="Stop"/> while they react.</summary>
public enum PlayerState
{
    /// <summary>Walks, steers and picks up.</summary>
    Move = 0,

    /// <summary>Stands still.</summary>
    Stop = 1,
}
