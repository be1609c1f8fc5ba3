using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// The first gamepad: the left stick or the d-pad steers as a sideways drag would; A (or Start with a
/// panel up) presses the result panel's button, as a tap on it would; in the pause
/// menu, the d-pad and stick move the focus, A works the row, B and Start resume.
/// </summary>
internal sealed class GamepadInput
{
    private const int Pad = 0;
    // Below this the stick counts as centred (worn sticks rest a little off the middle).
    private const float DeadZone = 0.2f;
    // Past this a stick push counts as one press of a direction in the menu.
    private const float MenuPush = 0.6f;
    // Sideways drag of the stick pushed fully, in pixels per frame at the 540-pixel-wide window.
    private const float FullDragPixels = 9f;

    private Vector2 _pointer;
    private bool _steering;
    private int _clickFrames;
    private Vector2 _clickAt;
    private Vector2 _lastStick;

    /// <summary>True when a gamepad is connected.</summary>
    public static bool Available => Raylib.IsGamepadAvailable(Pad);

    /// <summary>The steer, −1 (full left) to +1 (full right): the d-pad wins over the stick.</summary>
    public static float Steer()
    {
        if (!Available) return 0f;
        if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft)) return -1f;
        if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight)) return 1f;
        return StickSteer(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX));
    }

    /// <summary>
    /// A stick's sideways axis (−1..1) as a steer: nothing inside the dead zone, then rising from 0 at
    /// its edge to 1 at full push, so there is no jump where the dead zone ends.
    /// </summary>
    public static float StickSteer(float axis)
    {
        if (!float.IsFinite(axis) || MathF.Abs(axis) < DeadZone) return 0f;
        return Math.Clamp((axis - MathF.Sign(axis) * DeadZone) / (1f - DeadZone), -1f, 1f);
    }

    /// <summary>True in the frame <paramref name="button"/> went down.</summary>
    public static bool Pressed(GamepadButton button) => Available && Raylib.IsGamepadButtonPressed(Pad, button);

    /// <summary>
    /// Adds this frame's pad to the window's input, after the mouse, touches and keys were read: the
    /// steer as a drag, and a button press as a pointer press and release over the button, over two frames.
    /// </summary>
    public void Feed(InputSnapshot snapshot, Runtime runtime)
    {
        if (!Available) return;
        if (_clickFrames > 0)
        {
            // Second frame of a pad click: the pointer goes up over the button it went down on.
            snapshot.PointerPosition = _clickAt;
            snapshot.PointerDown = false;
            snapshot.PointerReleased = true;
            snapshot.PointerFromKeys = false;
            _clickFrames = 0;
            return;
        }
        if ((Pressed(GamepadButton.RightFaceDown) || Pressed(GamepadButton.MiddleRight)) && FindPanelButton(runtime) is { } target)
        {
            _clickAt = target;
            _clickFrames = 1;
            snapshot.PointerPosition = target;
            snapshot.PointerDown = true;
            snapshot.PointerReleased = false;
            snapshot.PointerFromKeys = false;
            return;
        }

        var steer = Steer();
        if (steer == 0f)
        {
            _steering = false;
            return;
        }
        var drag = new Vector2(steer * FullDragPixels * runtime.Screen.Width / 540f, 0f);
        if (snapshot.TouchCount > 0)
        {
            var t = snapshot.GetTouch(0);
            snapshot.ClearTouches();
            snapshot.AddTouch(t with { DeltaPosition = t.DeltaPosition + drag });
            return;
        }
        if (!_steering) _pointer = new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height * 0.75f);
        _steering = true;
        _pointer.X = Math.Clamp(_pointer.X + drag.X, 0, runtime.Screen.Width);
        snapshot.AddTouch(new Touch(0, _pointer, drag));
        snapshot.PointerPosition = _pointer;
        snapshot.PointerDown = true;
        // A steady steer never clicks what it passes over.
        snapshot.PointerFromKeys = true;
    }

    /// <summary>The centre of the shown result panel's button, in screen pixels, or null while no panel is up.</summary>
    public Vector2? FindPanelButton(Runtime runtime)
    {
        if (TrayRunner.Level.HudBuilder.ShownResultButton() is not { } b) return null;
        if (b.Node.GetComponent<RectTransform>() is not { Enabled: true } rt) return null;
        var rect = rt.GetScreenRect(runtime.Screen.Width, runtime.Screen.Height);
        return rect.Width > 0 && rect.Height > 0 ? rect.Center : null;
    }

    /// <summary>The menu directions pushed this frame on the d-pad or the stick (edges only), into <paramref name="into"/>.</summary>
    public void MenuKeys(List<MenuKey> into)
    {
        if (!Available) return;
        if (Pressed(GamepadButton.LeftFaceUp)) into.Add(MenuKey.Up);
        if (Pressed(GamepadButton.LeftFaceDown)) into.Add(MenuKey.Down);
        if (Pressed(GamepadButton.LeftFaceLeft)) into.Add(MenuKey.Left);
        if (Pressed(GamepadButton.LeftFaceRight)) into.Add(MenuKey.Right);
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        if (stick.Y <= -MenuPush && _lastStick.Y > -MenuPush) into.Add(MenuKey.Up);
        if (stick.Y >= MenuPush && _lastStick.Y < MenuPush) into.Add(MenuKey.Down);
        if (stick.X <= -MenuPush && _lastStick.X > -MenuPush) into.Add(MenuKey.Left);
        if (stick.X >= MenuPush && _lastStick.X < MenuPush) into.Add(MenuKey.Right);
        _lastStick = stick;
        if (Pressed(GamepadButton.RightFaceDown)) into.Add(MenuKey.Enter);
        if (Pressed(GamepadButton.RightFaceRight)) into.Add(MenuKey.Back);
    }
}
