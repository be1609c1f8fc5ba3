namespace TrayRunner.Engine;

/// <summary>
/// An interface slider drawn in its rect as a track, a fill from the left up to <see cref="Value"/>
/// and a round handle at the end of the fill. When <see cref="Interactable"/>, dragging on it sets the value.
/// </summary>
public sealed class Slider : Graphic
{
    private float _value;

    /// <summary>The value, clamped to 0..1.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether a press or drag on the slider moves its value.</summary>
    public bool Interactable { get; set; }

    /// <summary>Colour of the empty track.</summary>
    public Rgba TrackColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>Colour of the filled part.</summary>
    public Rgba FillColor { get; set; } = new(0.35f, 0.85f, 0.35f);

    /// <summary>Colour of the handle; transparent hides it.</summary>
    public Rgba HandleColor { get; set; } = Rgba.White;

    /// <summary>Fires when the pointer changes the value (with the new value).</summary>
    public Action<float>? OnValueChanged { get; set; }

    /// <summary>The part of the track that is filled.</summary>
    public Rect FillRect(Rect track) => track with { Width = track.Width * Value };

    /// <summary>The handle's centre on <paramref name="track"/>.</summary>
    public System.Numerics.Vector2 HandleCenter(Rect track) => new(track.X + track.Width * Value, track.Y + track.Height / 2);

    /// <summary>Sets the value from a pointer at screen x <paramref name="screenX"/> over <paramref name="track"/>, as a drag does.</summary>
    public void SetFromPointer(float screenX, Rect track)
    {
        if (track.Width <= 0) return;
        var before = Value;
        Value = (screenX - track.X) / track.Width;
        if (Value != before) OnValueChanged?.Invoke(Value);
    }
}
