using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Button clicks: a button held down under the pointer at the end of one frame and let go of while
/// still under it by the end of the next is the click the event system delivered in that next
/// frame's input phase (whatever the input source, so the bot's and a test's taps are heard too).
/// </summary>
public sealed class ClickWatch : CueWatch
{
    private Button? _held;

    /// <inheritdoc />
    public override void Check(GameManager gm, Runtime rt)
    {
        if (_held is { IsDestroyed: false, IsPressed: false, IsHovered: true }) rt.Cues.Fire(Cues.Click);
        _held = null;
        var buttons = rt.Registry.Of<Button>();
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i] is { State: ButtonState.Pressed } b) _held = b;
    }
}
