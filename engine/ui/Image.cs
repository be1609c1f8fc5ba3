namespace TrayRunner.Engine;

/// <summary>The outline an <see cref="Image"/> fills.</summary>
public enum ImageShape
{
    /// <summary>The whole rect.</summary>
    Rectangle,
    /// <summary>The rect with rounded corners of <see cref="Image.CornerRadius"/>.</summary>
    RoundedRectangle,
    /// <summary>The ellipse inside the rect.</summary>
    Circle,
    /// <summary>A five-pointed star inside the rect, point up.</summary>
    Star,
}

/// <summary>
/// An interface image: a coloured shape (optionally textured), filled in part from the left by
/// <see cref="FillAmount"/>. A node with an image and children is a panel.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Colour, alpha included (multiplied with the texture when there is one).</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Share shown, 0..1 (clamped), filled from the left edge.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The outline filled.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRectangle"/>, in reference pixels.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>A picture stretched over the rect, or null for a flat colour.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>The part of <paramref name="full"/> that is shown at the current fill amount.</summary>
    public Rect FilledRect(Rect full) => full with { Width = full.Width * FillAmount };
}
