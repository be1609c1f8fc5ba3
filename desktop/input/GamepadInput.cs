using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;
using TrayRunner.Level;

namespace TrayRunner.Desktop;

/// <summary>
/// The first gamepad: the d-pad steers as the steering keys do and the left stick moves the runner's
/// aim (both through <see cref="LaneSteering"/>, read by the window's input); A (or Start with a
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
    private int _clickFrames;
    private Vector2 _clickAt;
    private Vector2 _lastStick;

    /// <summary>True when a gamepad is connected.</summary>
    public static bool Available => Raylib.IsGamepadAvailable(Pad);

    /// <summary>The stick's steer, −1 (full left) to +1 (full right); 0 without a pad.</summary>
    public static float StickSteer() => Available ? StickSteer(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX)) : 0f;

    /// <summary>The d-pad's side held down: −1, 0 or +1.</summary>
    public static int DpadHeld() => !Available ? 0
        : DesktopInput.HeldDirection(Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight), Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft));

    /// <summary>The d-pad's side pressed this frame: −1, 0 or +1.</summary>
    public int DpadPressed() => !Available ? 0
        : (Pressed(GamepadButton.LeftFaceRight) ? 1 : 0) - (Pressed(GamepadButton.LeftFaceLeft) ? 1 : 0);

    /// <summary>True when the pad is steered or a button went down this frame (what ends a held start).</summary>
    public static bool AnyInput() => Available
        && (StickSteer() != 0f || DpadHeld() != 0 || Raylib.GetGamepadButtonPressed() != (int)GamepadButton.Unknown);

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
    /// Adds this frame's pad clicks to the window's input, after the mouse, touches and keys were read:
    /// a button press as a pointer press and release over the result panel's button, over two frames.
    /// </summary>
    public void Feed(InputSnapshot snapshot, Runtime runtime, LevelSession session)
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
        if ((Pressed(GamepadButton.RightFaceDown) || Pressed(GamepadButton.MiddleRight)) && FindPanelButton(session, runtime.Screen) is { } target)
        {
            _clickAt = target;
            _clickFrames = 1;
            snapshot.PointerPosition = target;
            snapshot.PointerDown = true;
            snapshot.PointerReleased = false;
            snapshot.PointerFromKeys = false;
        }
    }

    /// <summary>The centre of the shown result panel's button, in screen pixels, or null while no panel is up.</summary>
    public Vector2? FindPanelButton(LevelSession session, ScreenInfo screen)
    {
        if (session.ShownResultButton() is not { } b) return null;
        if (b.Node.GetComponent<RectTransform>() is not { Enabled: true } rt) return null;
        var rect = rt.GetScreenRect(screen.Width, screen.Height);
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
