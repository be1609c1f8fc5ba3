using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The level's ears: runs its <see cref="CueWatch"/> list in order every frame, so the cues of one
/// frame always come out in the same order. The game's components never know about sound.
/// </summary>
public sealed class SoundWatcher : Component
{
    /// <summary>What to listen for, checked in this order.</summary>
    public CueWatch[] watches = [];

    private bool _started;

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        var rt = Runtime;
        if (!_started)
        {
            for (var i = 0; i < watches.Length; i++) watches[i].Start(gm, rt);
            _started = true;
            return;
        }
        for (var i = 0; i < watches.Length; i++) watches[i].Check(gm, rt);
    }

    /// <summary>The level's standard set of watches on a node of its own.</summary>
    public static SoundWatcher Build(Runtime rt) =>
        rt.CreateNode("Sound Watcher").AddComponent<SoundWatcher>(w => w.watches = StandardWatches());

    /// <summary>
    /// A fresh set of every watch the level uses (each keeps its own last-seen state), in the order
    /// their cues come out within a frame: what struck the tray before what it did to the tray.
    /// </summary>
    public static CueWatch[] StandardWatches()
    {
        var gates = new FlagWatch<MultController>(static g => g.Claimed,
            static g => g.multType == MultType.Multiply ? Cues.MultiplierGate : Cues.DividerGate);
        return
        [
            gates,
            new FlagWatch<ObsController>(static o => o.collided, static o => o.isMonkey ? Cues.MonkeyLeap : Cues.Bump),
            new TrayWatch(gates),
            new FootstepWatch(),
            new StageWatch(),
            new PanelWatch(),
            new ClickWatch(),
        ];
    }
}
