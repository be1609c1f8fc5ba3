using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>The end of the level: the win stinger when it is won, the lose stinger when it is lost.</summary>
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
        if (now == GameStage.Completed) rt.Cues.Fire(Cues.Win);
        else if (now == GameStage.Failed) rt.Cues.Fire(Cues.Lose);
    }
}
