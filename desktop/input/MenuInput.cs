using Raylib_cs;

namespace TrayRunner.Desktop;

/// <summary>The gamepad's presses this frame, as menu keys (the keyboard's come from the host's key queue).</summary>
internal static class MenuInput
{
    /// <summary>
    /// Replaces <paramref name="into"/> with this frame's menu keys from the pad. While the menu is
    /// closed only Start counts: the stick, the d-pad and A belong to the game then.
    /// </summary>
    /// <param name="panelUp">A button is showing on the interface: Start presses it instead of pausing.</param>
    public static void ReadPad(List<MenuKey> into, GamepadInput pad, bool open, bool panelUp)
    {
        into.Clear();
        if (!GamepadInput.Available) return;
        if (GamepadInput.Pressed(GamepadButton.MiddleRight) && (open || !panelUp)) into.Add(MenuKey.Pause);
        if (open) pad.MenuKeys(into);
    }
}
