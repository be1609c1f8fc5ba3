using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Button clicks: a button still held down under the pointer at the end of one frame, and the pointer
/// released in the next, is the click the event system delivered in that next frame's input phase.
/// </summary>
public sealed class ClickWatch : CueWatch
{
    private Button? _held;

    /// <inheritdoc />
    public override void Check(GameManager gm, Runtime rt)
    {
        var input = rt.Input;
        if (_held is { IsDestroyed: false } && input.PointerReleased && !input.PointerFromKeys && _held.IsHovered)
            rt.Cues.Fire(Cues.Click);
        _held = null;
        var buttons = rt.Registry.Of<Button>();
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i] is { State: ButtonState.Pressed } b) _held = b;
    }
}
