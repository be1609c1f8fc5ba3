using System.Numerics;

namespace TrayRunner.Desktop;

/// <summary>
/// The mouse or a finger on the pause menu, in the interface's reference pixels: a pointer that moves
/// focuses the row under it (one resting where the menu opened does not), a press and release on a
/// row works it, a press on a slider drags it, and a click quicker than a frame counts as both at once.
/// </summary>
internal sealed class MenuPointer
{
    private MenuItem? _pressed;
    private MenuItem? _dragging;
    private Vector2 _lastPointer = new(float.NaN);
    private bool _wasDown;
    private int _openings = -1;

    /// <summary>One frame of the pointer at <paramref name="pointer"/> (reference pixels), held <paramref name="down"/> or not; returns what the host must do.</summary>
    /// <param name="instantClicks">Clicks pressed and let go since the last frame, which the button's state never showed.</param>
    public MenuCommand Handle(PauseMenu menu, Vector2 pointer, bool down, int instantClicks)
    {
        var over = PauseMenuView.RowAt(pointer);
        var command = MenuCommand.None;

        if (menu.Openings != _openings)
        {
            // Freshly opened: where the mouse rests is not a choice, and a button already held
            // (the drag that was steering) is not a press on a row.
            _openings = menu.Openings;
            _lastPointer = pointer;
            _wasDown = down;
            _pressed = null;
            _dragging = null;
        }
        // Only a pointer that moved takes the focus, so a resting mouse does not fight the arrow keys.
        if (pointer != _lastPointer && over is { } hovered && !_wasDown) menu.Hover(hovered);
        _lastPointer = pointer;

        if (instantClicks > 0 && !down && !_wasDown && over is { } clicked)
        {
            // A click quicker than a frame: a press and release on the row at once.
            if (clicked == MenuItem.Steering) return menu.SetSteering(PauseMenuView.SteeringAt(pointer.X));
            if (PauseMenu.SliderOf(clicked) is not null) return menu.SetVolume(clicked, PauseMenuView.VolumeAt(clicked, pointer.X));
            return menu.Activate(clicked);
        }

        if (down && !_wasDown)
        {
            _pressed = over;
            _dragging = over is { } row && (PauseMenu.SliderOf(row) is not null || row == MenuItem.Steering) ? row : null;
        }
        if (_dragging == MenuItem.Steering)
            command = menu.SetSteering(PauseMenuView.SteeringAt(pointer.X));
        else if (_dragging is { } dragged)
            command = menu.SetVolume(dragged, PauseMenuView.VolumeAt(dragged, pointer.X), persist: !down);
        else if (!down && _wasDown && _pressed is { } pressed && over == pressed)
            command = menu.Activate(pressed);
        if (!down)
        {
            _pressed = null;
            _dragging = null;
        }
        _wasDown = down;
        return command;
    }
}
