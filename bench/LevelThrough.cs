using TrayRunner.Game;

namespace TrayRunner.Bench;

/// <summary>
/// Whether a bot-played level wants another frame: the runs play it to its result and then
/// <see cref="ReactionFrames"/> frames more (the crowd's reaction and the result panel count in
/// every figure), and never beyond <see cref="MostFrames"/>. Ask <see cref="Next"/> once before each step.
/// </summary>
internal struct LevelThrough()
{
    public const int ReactionFrames = 120;
    public const int MostFrames = 100_000;

    private int _afterResult = -1;
    private int _frames;

    /// <summary>True when the level is to be stepped once more; counts the step it allows.</summary>
    public bool Next()
    {
        if (_afterResult >= ReactionFrames || _frames >= MostFrames) return false;
        if (_afterResult >= 0 || GameManager.instance!.gameStage is GameStage.Completed or GameStage.Failed) _afterResult++;
        _frames++;
        return true;
    }
}
