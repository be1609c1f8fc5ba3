using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The tray's count: one more item is a pickup landing, its pitch rising with the height of the
/// stack it landed on; fewer is food spilling. A gate passed in the same frame has its own chime,
/// so what it adds is not also heard as a pickup.
/// </summary>
public sealed class TrayWatch : CueWatch
{
    private readonly FlagWatch<MultController>? _gates;

    /// <param name="gates">The gate watch, checked before this one in the same frame; null for none.</param>
    public TrayWatch(FlagWatch<MultController>? gates = null) => _gates = gates;

    /// <summary>Pitch of an item landing on an empty stack; a full stack lands <see cref="PitchRise"/> higher.</summary>
    public const float BasePitch = 0.85f;

    /// <summary>Pitch added from the bottom slot to the top one.</summary>
    public const float PitchRise = 0.7f;

    private int _count;

    /// <inheritdoc />
    public override void Start(GameManager gm, Runtime rt) => _count = gm.curCount;

    /// <inheritdoc />
    public override void Check(GameManager gm, Runtime rt)
    {
        var now = gm.curCount;
        var was = _count;
        _count = now;
        if (now == was) return;
        if (now < was) rt.Cues.Fire(Cues.Spill, 1f, Math.Min(1f, 0.5f + 0.1f * (was - now)));
        else if (_gates is not { FiredThisFrame: true }) rt.Cues.Fire(Cues.Pickup, LandingPitch(gm));
    }

    /// <summary>The pitch for the item that arrived last: its slot's height within its stack.</summary>
    public static float LandingPitch(GameManager gm)
    {
        if (gm.activeFood.Count == 0) return BasePitch;
        var item = gm.activeFood[gm.activeFood.Count - 1];
        var stack = item.Parent;
        if (stack is null || stack.ChildCount < 2) return BasePitch;
        var slot = 0;
        for (var i = 0; i < stack.ChildCount; i++)
            if (stack.GetChild(i) == item) slot = i;
        return BasePitch + PitchRise * slot / (stack.ChildCount - 1);
    }
}
