using Raylib_cs;

namespace TrayRunner.Desktop;

/// <summary>The keys and pad buttons pressed this frame, as menu keys.</summary>
internal static class MenuInput
{
    /// <summary>
    /// Replaces <paramref name="into"/> with this frame's menu keys. While the menu is closed only
    /// pause and mute count: the arrows, A/D and Enter belong to the game then.
    /// </summary>
    /// <param name="panelUp">A button is showing on the interface: the pad's Start presses it instead of pausing.</param>
    public static void Read(List<MenuKey> into, GamepadInput pad, bool open, bool panelUp)
    {
        into.Clear();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.P)) into.Add(MenuKey.Pause);
        if (Raylib.IsKeyPressed(KeyboardKey.M)) into.Add(MenuKey.Mute);
        if (GamepadInput.Pressed(GamepadButton.MiddleRight) && (open || !panelUp)) into.Add(MenuKey.Pause);
        if (!open) return;
        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.W)) into.Add(MenuKey.Up);
        if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.S)) into.Add(MenuKey.Down);
        if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.A)) into.Add(MenuKey.Left);
        if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.D)) into.Add(MenuKey.Right);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (!alt && Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space))
            into.Add(MenuKey.Enter);
        pad.MenuKeys(into);
    }
}
