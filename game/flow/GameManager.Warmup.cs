namespace TrayRunner.Game;

public sealed partial class GameManager
{
    private static bool _firstUseWarmed;

    /// <summary>
    /// Builds, once per process and while the first level loads, what play would otherwise make on
    /// its first use: the step tables of every tween routine the level may run (each a static table
    /// built when its kind is first read). Left to play, the first pickup, gate, spill and result of
    /// a process each allocated a few hundred bytes to a few kilobytes in their frame.
    /// </summary>
    private static void WarmFirstUse()
    {
        if (_firstUseWarmed) return;
        _firstUseWarmed = true;
        GC.KeepAlive(EndMoveRun.Script);
        GC.KeepAlive(PeopleMoveRun.Script);
        GC.KeepAlive(SpillRun.Script);
        GC.KeepAlive(MoveObjectTween.Script);
        GC.KeepAlive(MoveObjectTween.OncePerFrame);
        GC.KeepAlive(PopObjTween.Script);
        PlayerController.WarmFirstUse();
        FoodController.WarmFirstUse();
        MultController.WarmFirstUse();
        ObsController.WarmFirstUse();
        UIManager.WarmFirstUse();
        EndStageController.WarmFirstUse();
    }
}
