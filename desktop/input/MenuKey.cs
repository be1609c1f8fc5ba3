namespace TrayRunner.Desktop;

/// <summary>What the pause menu is told: a key, a gamepad button or the window, already translated.</summary>
internal enum MenuKey
{
    /// <summary>Esc, P or a gamepad's Start: opens the menu, or resumes when it is open.</summary>
    Pause,
    /// <summary>A gamepad's B: resumes when open, nothing when closed.</summary>
    Back,
    Up,
    Down,
    Left,
    Right,
    /// <summary>Enter, Space or a gamepad's A: works the focused row.</summary>
    Enter,
    /// <summary>M: mute or unmute, menu open or not.</summary>
    Mute,
    /// <summary>The window lost focus: opens the menu; never closes it.</summary>
    FocusLost,
}
