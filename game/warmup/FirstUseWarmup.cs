namespace TrayRunner.Game;

/// <summary>
/// Builds, while a level loads, what play would otherwise make on its first use: the step tables of
/// every tween routine the level may run (each a static table built when its kind is first read).
/// Left to play, the first pickup, gate, strike, spill and result of a process each allocated a few
/// hundred bytes to a few kilobytes in their frame. It sits apart from the kinds it warms, which
/// all read the game's flow, so that the flow does not have to know them.
/// </summary>
public static class FirstUseWarmup
{
    /// <summary>
    /// Called by the level's build, before its first frame. The first call in a process builds the
    /// tables; any later one only reads them.
    /// </summary>
    public static void AtLoad()
    {
        GameManager.WarmFirstUse();
        PlayerController.WarmFirstUse();
        FoodController.WarmFirstUse();
        MultController.WarmFirstUse();
        ObsController.WarmFirstUse();
        UIManager.WarmFirstUse();
        EndStageController.WarmFirstUse();
    }
}
