namespace TrayRunner.Engine;

/// <summary>How a button looks at the moment.</summary>
public enum ButtonState
{
    /// <summary>At rest.</summary>
    Normal,
    /// <summary>The pointer is over it.</summary>
    Hovered,
    /// <summary>Pressed down and the pointer still over it.</summary>
    Pressed,
    /// <summary>Not interactable.</summary>
    Disabled,
}

/// <summary>
/// A clickable interface element: a press and release over it calls <see cref="OnClick"/>. The
/// desktop delivers the pointer through <see cref="EventSystem"/>; the image on the same node is
/// drawn tinted by <see cref="CurrentTint"/>.
/// </summary>
public sealed class Button : Component
{
    /// <summary>Called on a click (press and release over the button), inside the frame's input phase.</summary>
    public Action? OnClick { get; set; }

    /// <summary>Whether it reacts to the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Tint while the pointer is over it.</summary>
    public Rgba HoverTint { get; set; } = new(0.92f, 0.92f, 0.92f);

    /// <summary>Tint while pressed.</summary>
    public Rgba PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>Tint when not interactable.</summary>
    public Rgba DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>True while the pointer is over it.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True from the press on it until the release.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The look now.</summary>
    public ButtonState State => !Interactable ? ButtonState.Disabled
        : IsPressed && IsHovered ? ButtonState.Pressed
        : IsHovered ? ButtonState.Hovered
        : ButtonState.Normal;

    /// <summary>The colour multiplier for the current <see cref="State"/>.</summary>
    public Rgba CurrentTint => State switch
    {
        ButtonState.Pressed => PressedTint,
        ButtonState.Hovered => HoverTint,
        ButtonState.Disabled => DisabledTint,
        _ => Rgba.White,
    };

    /// <summary>Clicks the button as the pointer would: calls <see cref="OnClick"/> when interactable and visible.</summary>
    public void Click()
    {
        if (!Interactable || !Enabled || IsDestroyed || !Node.ActiveInHierarchy) return;
        OnClick?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnCloned()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
