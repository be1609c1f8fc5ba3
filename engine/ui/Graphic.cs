namespace TrayRunner.Engine;

/// <summary>Something drawn on a canvas in its node's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    /// <summary>Whether the event system lists it under the pointer (and so blocks what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>True when it is drawn: enabled, on a live node active in the hierarchy.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && Node is { ActiveInHierarchy: true, IsDestroyed: false };
}
