namespace TrayRunner.Game;

/// <summary>The level's stage. Only <see cref="Playing"/> lets steering, pickups, gates and obstacles run.</summary>
public enum GameStage
{
    /// <summary>Before the level controller's first frame.</summary>
    Ready = 0,

    /// <summary>The level runs.</summary>
    Playing = 1,

    /// <summary>The runner has entered the end zone; the end sequence runs.</summary>
    Final = 2,

    /// <summary>The level is won.</summary>
    Completed = 3,

    /// <summary>The level is lost.</summary>
    Failed = 4,
}
