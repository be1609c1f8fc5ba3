using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// One thing the level listens for: it compares the game's state with what it saw last frame and
/// fires cues for what changed. Checked once per frame, after every game step, so what it sees is
/// the frame's settled state.
/// </summary>
public abstract class CueWatch
{
    /// <summary>Called on the watcher's first frame, before the first <see cref="Check"/>: note the state as it starts.</summary>
    public virtual void Start(GameManager gm, Runtime rt) { }

    /// <summary>Called once per frame in the late step; fire cues on <see cref="Runtime.Cues"/>.</summary>
    public abstract void Check(GameManager gm, Runtime rt);
}
