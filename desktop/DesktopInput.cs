using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// The window's input as touches: real touches when the screen reports any, else the left mouse
/// button as one finger (its movement in pixels as the finger's delta). A/D and the arrow keys add
/// a steady sideways drag. The runtime hands the pointer to the interface's event system, so buttons click.
/// Drag deltas reach the game scaled by the player's <see cref="SteeringSensitivity"/>; positions stay as they are.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    // Sideways drag of a held key, in pixels per frame at the default 540-pixel-wide window.
    private const float KeyDragPixels = 6f;
    private const int MaxTouches = 10;

    private readonly Vector2[] _lastTouch = new Vector2[MaxTouches];
    private readonly int[] _lastTouchId = new int[MaxTouches];
    private int _lastTouchCount;
    private bool _mouseWasDown;
    private bool _keyWasDragging;
    private bool _pointerWasDown;
    private Vector2 _keyPointer;
    private bool _firstFrame = true;
    private readonly SteeringSensitivity _sensitivity;

    public DesktopInput(SteeringSensitivity sensitivity) => _sensitivity = sensitivity;

    /// <summary>This frame's queued key presses (the host fills it before the step), so a tap too quick to be seen held still steers for a frame.</summary>
    public KeyQueue? Keys { get; init; }

    /// <summary>
    /// −1, 0 or +1: the held steering keys, or when none is held, the steering keys pressed and
    /// already let go since the last frame (a quick tap steers for one frame, as a held key does).
    /// </summary>
    internal static int SteerDirection(bool rightHeld, bool leftHeld, KeyQueue? queued)
    {
        var held = (rightHeld ? 1 : 0) - (leftHeld ? 1 : 0);
        if (held != 0 || rightHeld || queued is null) return held;
        var tapped = 0;
        for (var i = 0; i < queued.Count; i++)
        {
            var key = queued.Key(i);
            if (key is KeyboardKey.D or KeyboardKey.Right) tapped = Math.Max(tapped, 0) + 1;
            else if (key is KeyboardKey.A or KeyboardKey.Left) tapped = Math.Min(tapped, 0) - 1;
        }
        return Math.Sign(tapped);
    }

    /// <summary>A gamepad whose steer and button presses join the window's input (null: none).</summary>
    public GamepadInput? Gamepad { get; init; }

    public void Capture(InputSnapshot snapshot, Runtime runtime)
    {
        snapshot.ClearTouches();
        var touchCount = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        var pointer = Raylib.GetMousePosition();
        var down = false;
        var fromKeys = false;

        if (touchCount > 0)
        {
            var touchFactor = _sensitivity.TouchFactor;
            for (var i = 0; i < touchCount; i++)
            {
                var id = Raylib.GetTouchPointId(i);
                var pos = Raylib.GetTouchPosition(i);
                var delta = Vector2.Zero;
                for (var k = 0; k < _lastTouchCount; k++)
                    if (_lastTouchId[k] == id) delta = (pos - _lastTouch[k]) * touchFactor;
                snapshot.AddTouch(new Touch(id, pos, delta));
            }
            for (var i = 0; i < touchCount; i++)
            {
                _lastTouchId[i] = Raylib.GetTouchPointId(i);
                _lastTouch[i] = Raylib.GetTouchPosition(i);
            }
            pointer = Raylib.GetTouchPosition(0);
            down = true;
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            // The very first delta is the whole pointer position; a press starts with no movement.
            var delta = _firstFrame || !_mouseWasDown
                ? Vector2.Zero
                : Raylib.GetMouseDelta() * _sensitivity.MouseFactor(runtime.Screen.Width, runtime.Screen.Height);
            snapshot.AddTouch(new Touch(0, pointer, delta));
            down = true;
        }
        _lastTouchCount = touchCount;
        _mouseWasDown = touchCount == 0 && Raylib.IsMouseButtonDown(MouseButton.Left);
        _firstFrame = false;

        var keys = SteerDirection(
            Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right),
            Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left),
            Keys);
        if (keys != 0)
        {
            var drag = new Vector2(keys * KeyDragPixels * runtime.Screen.Width / 540f, 0);
            if (snapshot.TouchCount > 0)
            {
                var t = snapshot.GetTouch(0);
                snapshot.ClearTouches();
                snapshot.AddTouch(t with { DeltaPosition = t.DeltaPosition + drag });
            }
            else
            {
                if (!_keyWasDragging) _keyPointer = new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height * 0.75f);
                _keyPointer.X = Math.Clamp(_keyPointer.X + drag.X, 0, runtime.Screen.Width);
                snapshot.AddTouch(new Touch(0, _keyPointer, drag));
                pointer = _keyPointer;
                down = true;
                fromKeys = true;
            }
        }
        _keyWasDragging = keys != 0;

        snapshot.PointerPosition = pointer;
        snapshot.PointerReleased = _pointerWasDown && !down;
        snapshot.PointerDown = down;
        snapshot.PointerFromKeys = fromKeys;
        _pointerWasDown = down;

        // Enter (not Alt+Enter, the fullscreen key) or Space presses the result panel's button: the
        // host's key table says which presses confirm, and its queue keeps a tap too quick to see held.
        if (Keys is not null && Keys.CountOf(HostAction.MenuConfirm) > 0)
            if (TrayRunner.Level.HudBuilder.PressShownButton()) runtime.Cues.Fire(TrayRunner.Level.Cues.Click);
        Gamepad?.Feed(snapshot, runtime);
    }
}

/// <summary>A stand-in player for scenes without a bot: one finger swaying left and right.</summary>
internal sealed class SwayInput : IInputSource
{
    private Vector2 _pointer;
    private float _phase;

    public void Capture(InputSnapshot snapshot, Runtime runtime)
    {
        snapshot.ClearTouches();
        var dt = runtime.Time.DeltaTime;
        if (_pointer == Vector2.Zero) _pointer = new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height * 0.75f);
        var before = MathF.Sin(_phase);
        _phase += dt * 1.3f;
        var dx = (MathF.Sin(_phase) - before) * runtime.Screen.Width * 0.2f;
        _pointer.X += dx;
        snapshot.AddTouch(new Touch(0, _pointer, new Vector2(dx, 0)));
        snapshot.PointerPosition = _pointer;
        snapshot.PointerDown = true;
        snapshot.PointerReleased = false;
    }
}
