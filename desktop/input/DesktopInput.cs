using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Desktop;

/// <summary>
/// The window's input as touches: real touches when the screen reports any, else the left mouse
/// button as one finger (its movement in pixels as the finger's delta). The runtime hands the pointer
/// to the interface's event system, so buttons click; a click too quick for the button's state (see
/// <see cref="ClickQueue"/>) is played as a press in one frame and a release in the next.
/// <para>
/// Steering: a drag's pixels reach the game scaled by the player's <see cref="SteeringSensitivity"/>,
/// positions as they are. With direct steering on, a pointer held down moves the runner across the
/// street as far as it moves across the road drawn at the runner instead (<see cref="DirectAim"/>).
/// A/D, the arrow keys and the pad aim it a column at a time (<see cref="LaneSteering"/>); both aims
/// become the drag that brings the runner there (<see cref="RunnerSteer"/>).
/// </para>
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    private const int MaxTouches = 10;

    private readonly Vector2[] _lastTouch = new Vector2[MaxTouches];
    private readonly int[] _lastTouchId = new int[MaxTouches];
    private int _lastTouchCount;
    private bool _mouseWasDown;
    private bool _keyWasSteering;
    private bool _pointerWasDown;
    private bool _releaseClick;
    private Vector2 _keyPointer;
    private bool _firstFrame = true;
    private readonly SteeringSensitivity _sensitivity;
    private readonly LaneSteering _lane = new();
    private readonly LevelSession _session;
    private PlayerController? _lastRunner;
    private readonly DirectAim _direct = new();

    public DesktopInput(SteeringSensitivity sensitivity, LevelSession session)
    {
        _sensitivity = sensitivity;
        _session = session;
    }

    /// <summary>This frame's queued key presses (the host fills it before the step), so a tap too quick to be seen held still steers.</summary>
    public KeyQueue? Keys { get; init; }

    /// <summary>This frame's clicks too quick for the button's state (the host reads it before the step); null: none.</summary>
    public ClickQueue? Clicks { get; init; }

    /// <summary>A gamepad whose steer and button presses join the window's input (null: none).</summary>
    public GamepadInput? Gamepad { get; init; }

    /// <summary>−1 for A or ←, +1 for D or →, else 0.</summary>
    internal static int SteerKeyDirection(KeyboardKey key) => key switch
    {
        KeyboardKey.D or KeyboardKey.Right => 1,
        KeyboardKey.A or KeyboardKey.Left => -1,
        _ => 0,
    };

    /// <summary>The direction held down: −1, 0 or +1 (both sides held cancel).</summary>
    internal static int HeldDirection(bool rightHeld, bool leftHeld) => (rightHeld ? 1 : 0) - (leftHeld ? 1 : 0);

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

        var runner = _session.Runner;
        if (!ReferenceEquals(runner, _lastRunner))
        {
            // A new level: the last one's aim means nothing on this street.
            _lane.Clear();
            _lastRunner = runner;
        }
        if (runner is not null)
        {
            var dt = runtime.Time.DeltaTime;
            var x = runner.Node.Position.X;
            if (down && _sensitivity.Direct && _direct.Drag(runtime, runner, pointer.X, dt) is { } directDrag)
            {
                // The drag that brings the runner to the pointer's aim replaces the pointer's own.
                DragSteer.ReplaceFingerDrag(snapshot, directDrag);
                _lane.Clear();
            }
            else
            {
                // Let go, the runner stays where the pointer left it, at once.
                if (_direct.Release()) _lane.StopAt(x);
                SteerByKeys(snapshot, runtime, runner, x, dt, ref pointer, ref fromKeys, down);
            }
        }

        // A click the button's state never showed: pressed in this frame, let go in the next.
        var clicked = !down && !_releaseClick && Clicks is { Count: > 0 };
        if (clicked)
        {
            snapshot.PointerPosition = pointer;
            snapshot.PointerDown = true;
            snapshot.PointerReleased = false;
            snapshot.PointerFromKeys = false;
            _releaseClick = true;
            _pointerWasDown = true;
        }
        else
        {
            snapshot.PointerPosition = pointer;
            snapshot.PointerReleased = _pointerWasDown && !down;
            snapshot.PointerDown = down;
            snapshot.PointerFromKeys = fromKeys;
            _pointerWasDown = down;
            _releaseClick = false;
        }

        // Enter (not Alt+Enter, the fullscreen key) or Space presses the result panel's button: the
        // host's key table says which presses confirm, and its queue keeps a tap too quick to see held.
        if (Keys is not null && Keys.CountOf(HostAction.MenuConfirm) > 0)
            if (_session.PressShownButton()) runtime.Cues.Fire(TrayRunner.Level.Cues.Click);
        Gamepad?.Feed(snapshot, runtime, _session);
    }

    // Keys and the pad move the aim; while there is one, the drag that reaches it joins a finger's
    // drag, or stands in for a finger of its own that clicks nothing.
    private void SteerByKeys(InputSnapshot snapshot, Runtime runtime, PlayerController runner, float x, float dt, ref Vector2 pointer, ref bool fromKeys, bool down)
    {
        var column = RunnerSteer.Column(runner);
        var maxX = runner.maxX;
        if (Keys is not null)
            for (var i = 0; i < Keys.Count; i++)
                _lane.Press(SteerKeyDirection(Keys.Key(i)), x, column, maxX);
        if (Gamepad is not null) _lane.Press(Gamepad.DpadPressed(), x, column, maxX);
        var held = HeldDirection(
            Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right),
            Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left));
        if (held == 0 && Gamepad is not null) held = GamepadInput.DpadHeld();
        var dragX = RunnerSteer.LaneDrag(_lane, runner, held, GamepadInput.StickSteer(), dt);

        var steering = dragX is not null;
        if (steering)
        {
            var drag = new Vector2(dragX!.Value, 0f);
            if (snapshot.TouchCount > 0) DragSteer.AddToFingerDrag(snapshot, drag.X);
            else
            {
                if (!_keyWasSteering) _keyPointer = new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height * 0.75f);
                snapshot.AddTouch(new Touch(0, _keyPointer, drag));
                if (!down)
                {
                    pointer = _keyPointer;
                    fromKeys = true;
                }
            }
        }
        _keyWasSteering = steering;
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
