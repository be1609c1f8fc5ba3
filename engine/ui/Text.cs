namespace TrayRunner.Engine;

/// <summary>Where a <see cref="Text"/> sits across its rect (it is always centred from top to bottom).</summary>
public enum TextAlignment
{
    /// <summary>Against the left edge.</summary>
    Left,
    /// <summary>In the middle.</summary>
    Center,
    /// <summary>Against the right edge.</summary>
    Right,
}

/// <summary>An interface text label, drawn in its rect with the system font.</summary>
public sealed class Text : Graphic
{
    /// <summary>Labels let the pointer through unless told otherwise.</summary>
    public Text() => RaycastTarget = false;

    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";

    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize { get; set; } = 56f;

    /// <summary>Colour, alpha included.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Colour of a soft drop shadow behind the letters; transparent for none.</summary>
    public Rgba ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>Placement across the rect.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
