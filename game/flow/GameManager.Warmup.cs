namespace TrayRunner.Game;

public sealed partial class GameManager
{
    /// <summary>Builds the step tables of the game manager's own routines (see <see cref="FirstUseWarmup"/>).</summary>
    internal static void WarmFirstUse()
    {
        GC.KeepAlive(EndMoveRun.Script);
        GC.KeepAlive(PeopleMoveRun.Script);
        GC.KeepAlive(SpillRun.Script);
        GC.KeepAlive(MoveObjectTween.Script);
        GC.KeepAlive(MoveObjectTween.OncePerFrame);
        GC.KeepAlive(PopObjTween.Script);
    }
}
