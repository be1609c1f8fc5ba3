using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The end of the level: the win stinger when it is won, the lose stinger when it is lost, and the
/// crowd's cheer or boo after it when there is a crowd to hear.
/// </summary>
public sealed class StageWatch : CueWatch
{
    private GameStage _stage;

    /// <inheritdoc />
    public override void Start(GameManager gm, Runtime rt) => _stage = gm.gameStage;

    /// <inheritdoc />
    public override void Check(GameManager gm, Runtime rt)
    {
        var now = gm.gameStage;
        if (now == _stage) return;
        _stage = now;
        if (now != GameStage.Completed && now != GameStage.Failed) return;
        var won = now == GameStage.Completed;
        rt.Cues.Fire(won ? Cues.Win : Cues.Lose);
        if (gm.people.Count > 0) rt.Cues.Fire(won ? Cues.Cheer : Cues.Boo);
    }
}
