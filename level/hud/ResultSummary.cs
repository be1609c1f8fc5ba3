using System.Globalization;
using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>The line under a result panel's title: how much was delivered, and against what.</summary>
public sealed class ResultSummary : Component
{
    /// <summary>True on the panel of a won level.</summary>
    public bool won;

    /// <summary>What the line says for <paramref name="gm"/>'s counters.</summary>
    public static string Describe(GameManager gm, bool won)
    {
        ArgumentNullException.ThrowIfNull(gm);
        var inv = CultureInfo.InvariantCulture;
        return won
            ? string.Format(inv, "{0} of {1} delivered", gm.curCount, gm.totalFood)
            : string.Format(inv, "{0} delivered, {1} needed", gm.curCount, gm.passVal + 1);
    }

    // The panel stays hidden until the result shows, and a component on a hidden node takes its
    // first frame only when it shows: the counters are final by then.
    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        var gm = GameManager.instance;
        var text = GetComponent<Text>();
        if (gm is null || text is null) return;
        text.Value = Describe(gm, won);
    }
}
