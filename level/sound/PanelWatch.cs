using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>The result panel popping up: a pop when a panel of the HUD's result shows.</summary>
public sealed class PanelWatch : CueWatch
{
    // Which result panels were showing last frame; the HUD has two (won, lost).
    private readonly bool[] _shown = new bool[4];

    /// <inheritdoc />
    public override void Start(GameManager gm, Runtime rt) => Note(fire: false, rt);

    /// <inheritdoc />
    public override void Check(GameManager gm, Runtime rt) => Note(fire: true, rt);

    private void Note(bool fire, Runtime rt)
    {
        var panels = UIManager.instance?.levelStatus;
        if (panels is null) return;
        var n = Math.Min(panels.Length, _shown.Length);
        for (var i = 0; i < n; i++)
        {
            var now = panels[i] is { IsDestroyed: false, ActiveInHierarchy: true };
            if (now && !_shown[i] && fire) rt.Cues.Fire(Cues.PanelPop);
            _shown[i] = now;
        }
    }
}
