namespace TrayRunner.Desktop;

/// <summary>The menu's rows, top to bottom.</summary>
internal enum MenuItem
{
    Resume,
    Restart,
    MasterVolume,
    MusicVolume,
    EffectsVolume,
    Mute,
    Fullscreen,
    /// <summary>Steering sensitivity: how far a drag steers (mouse and touch alike).</summary>
    Steering,
    /// <summary>Direct steering on or off (the runner follows the pointer instead of drifting with a drag).</summary>
    DirectSteering,
    /// <summary>Whether a level waits for the player's first input.</summary>
    WaitToStart,
    /// <summary>Asks "Quit the game?" first; taken again, ends the game.</summary>
    Quit,
}

/// <summary>What the host must do after a key or a click.</summary>
internal enum MenuCommand
{
    None,
    /// <summary>The menu closed: the game steps again.</summary>
    Resume,
    /// <summary>The menu closed and the level starts over.</summary>
    Restart,
    /// <summary>Fullscreen on or off; the host toggles the window and tells the options.</summary>
    ToggleFullscreen,
    /// <summary>A volume or mute changed (already stored).</summary>
    SoundChanged,
    /// <summary>The steering sensitivity changed (already stored).</summary>
    SteeringChanged,
    /// <summary>Quit was chosen once: the menu now asks whether to quit.</summary>
    AskQuit,
    /// <summary>An option switch flipped (already stored): direct steering or the held start.</summary>
    OptionChanged,
    /// <summary>End the game.</summary>
    Quit,
}

/// <summary>
/// The pause menu as a plain state machine: open or closed, which row has the focus, and the options
/// it changes. Keys, gamepad buttons, mouse and touch all come down to <see cref="Press"/>,
/// <see cref="Activate"/> and <see cref="SetVolume"/>; drawing is the view's business.
/// </summary>
internal sealed class PauseMenu
{
    /// <summary>How far one press of Left or Right moves a volume.</summary>
    public const int VolumeStep = 10;

    /// <summary>How far one press moves the steering sensitivity, in percent.</summary>
    public const int SteeringStep = 25;

    public const int ItemCount = (int)MenuItem.Quit + 1;

    private readonly GameOptions _options;

    /// <param name="options">The sound and window options it shows and changes.</param>
    /// <param name="steering">The steering sensitivity, or null for a menu without one (its row then does nothing).</param>
    public PauseMenu(GameOptions options, SteeringSensitivity? steering = null)
    {
        _options = options;
        Steering = steering;
    }

    /// <summary>The steering sensitivity the menu sets, if any.</summary>
    public SteeringSensitivity? Steering { get; }

    /// <summary>True while the menu is shown and the game is paused.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The row that Enter, Left and Right work on.</summary>
    public MenuItem Focus { get; private set; }

    /// <summary>The options the menu shows and changes.</summary>
    public GameOptions Options => _options;

    /// <summary>True while the Quit row asks "Quit the game?": Enter or a second click on it quits, Esc or any other key stays.</summary>
    public bool ConfirmingQuit { get; private set; }

    /// <summary>Handles one key; returns what the host must do.</summary>
    public MenuCommand Press(MenuKey key)
    {
        if (key == MenuKey.Mute)
        {
            _options.ToggleMute();
            return MenuCommand.SoundChanged;
        }
        if (!IsOpen)
        {
            if (key is MenuKey.Pause or MenuKey.FocusLost) Open();
            return MenuCommand.None;
        }
        if (ConfirmingQuit && key != MenuKey.Enter && key != MenuKey.FocusLost)
        {
            // The question is answered no: Esc (or B) stays in the menu rather than leaving it too.
            ConfirmingQuit = false;
            if (key is MenuKey.Pause or MenuKey.Back) return MenuCommand.None;
        }
        switch (key)
        {
            case MenuKey.Pause:
            case MenuKey.Back:
                IsOpen = false;
                return MenuCommand.Resume;
            case MenuKey.Up:
                Focus = (MenuItem)(((int)Focus + ItemCount - 1) % ItemCount);
                return MenuCommand.None;
            case MenuKey.Down:
                Focus = (MenuItem)(((int)Focus + 1) % ItemCount);
                return MenuCommand.None;
            case MenuKey.Left:
            case MenuKey.Right:
                if (SliderOf(Focus) is { } slider)
                {
                    var before = _options.Volume(slider);
                    _options.SetVolume(slider, before + (key == MenuKey.Right ? VolumeStep : -VolumeStep));
                    return _options.Volume(slider) == before ? MenuCommand.None : MenuCommand.SoundChanged;
                }
                if (Focus == MenuItem.Steering)
                    return SetSteering((Steering?.MousePercent ?? 0) + (key == MenuKey.Right ? SteeringStep : -SteeringStep));
                // Left and Right flip a switch too, as on a console's options screen.
                return Focus is MenuItem.Mute or MenuItem.Fullscreen or MenuItem.DirectSteering or MenuItem.WaitToStart ? Activate(Focus) : MenuCommand.None;
            case MenuKey.Enter:
                return Activate(Focus);
            default:
                return MenuCommand.None;
        }
    }

    /// <summary>Works <paramref name="item"/> as Enter would with it focused (a click or a tap on it).</summary>
    public MenuCommand Activate(MenuItem item)
    {
        if (!IsOpen) return MenuCommand.None;
        Focus = item;
        if (item != MenuItem.Quit) ConfirmingQuit = false;
        switch (item)
        {
            case MenuItem.Resume:
                IsOpen = false;
                return MenuCommand.Resume;
            case MenuItem.Restart:
                IsOpen = false;
                return MenuCommand.Restart;
            case MenuItem.Mute:
                _options.ToggleMute();
                return MenuCommand.SoundChanged;
            case MenuItem.Fullscreen:
                return MenuCommand.ToggleFullscreen;
            case MenuItem.Quit:
                if (ConfirmingQuit) return MenuCommand.Quit;
                ConfirmingQuit = true;
                return MenuCommand.AskQuit;
            case MenuItem.DirectSteering:
                if (Steering is null) return MenuCommand.None;
                Steering.Direct = !Steering.Direct;
                return MenuCommand.OptionChanged;
            case MenuItem.WaitToStart:
                _options.ToggleWaitToStart();
                return MenuCommand.OptionChanged;
            case MenuItem.Steering:
                if (Steering is null) return MenuCommand.None;
                var p = Steering.MousePercent;
                return SetSteering(p >= SteeringSensitivity.MaxPercent ? SteeringSensitivity.MinPercent : p + SteeringStep);
            default:
                // A slider: Enter steps it up, wrapping from full to silent, so one button reaches every value.
                var slider = SliderOf(item)!.Value;
                var v = _options.Volume(slider);
                _options.SetVolume(slider, v >= GameOptions.MaxVolume ? 0 : v + VolumeStep);
                return MenuCommand.SoundChanged;
        }
    }

    /// <summary>Sets a slider's volume directly (dragged with the mouse or a finger), focusing its row.</summary>
    /// <param name="persist">False while the drag goes on (see <see cref="GameOptions.SetVolume"/>).</param>
    public MenuCommand SetVolume(MenuItem item, int value, bool persist = true)
    {
        if (!IsOpen || SliderOf(item) is not { } slider) return MenuCommand.None;
        Focus = item;
        var before = _options.Volume(slider);
        _options.SetVolume(slider, value, persist);
        return _options.Volume(slider) == before ? MenuCommand.None : MenuCommand.SoundChanged;
    }

    /// <summary>
    /// Sets the steering sensitivity for the mouse and touches alike, to the nearest step of
    /// <see cref="SteeringStep"/> within its range (so a drag along the slider stores a handful of values,
    /// not one a frame); focuses the row.
    /// </summary>
    public MenuCommand SetSteering(int percent)
    {
        if (!IsOpen || Steering is null) return MenuCommand.None;
        Focus = MenuItem.Steering;
        var min = SteeringSensitivity.MinPercent;
        var stepped = min + (int)MathF.Round((percent - min) / (float)SteeringStep) * SteeringStep;
        stepped = Math.Clamp(stepped, min, SteeringSensitivity.MaxPercent);
        if (stepped == Steering.MousePercent && stepped == Steering.TouchPercent) return MenuCommand.None;
        Steering.MousePercent = stepped;
        Steering.TouchPercent = stepped;
        return MenuCommand.SteeringChanged;
    }

    /// <summary>Moves the focus to <paramref name="item"/> (the pointer hovering over it).</summary>
    public void Hover(MenuItem item)
    {
        if (!IsOpen) return;
        Focus = item;
        if (item != MenuItem.Quit) ConfirmingQuit = false;
    }

    /// <summary>The slider on <paramref name="item"/>'s row, or null for a row without one.</summary>
    public static VolumeSlider? SliderOf(MenuItem item) => item switch
    {
        MenuItem.MasterVolume => VolumeSlider.Master,
        MenuItem.MusicVolume => VolumeSlider.Music,
        MenuItem.EffectsVolume => VolumeSlider.Effects,
        _ => null,
    };

    /// <summary>How many times the menu has opened (so a view can tell a fresh opening from the same one).</summary>
    public int Openings { get; private set; }

    private void Open()
    {
        Openings++;
        IsOpen = true;
        Focus = MenuItem.Resume;
        ConfirmingQuit = false;
    }

    /// <summary>True for rows that show an On/Off switch.</summary>
    public static bool IsSwitch(MenuItem item) => item is MenuItem.Mute or MenuItem.Fullscreen or MenuItem.DirectSteering or MenuItem.WaitToStart;
}
