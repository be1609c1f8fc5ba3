namespace TrayRunner.Engine;

/// <summary>An interface image: a coloured shape, optionally filled only in part (horizontally).</summary>
public sealed class Image : Component
{
    /// <summary>Colour, alpha included.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Share shown, 0..1, filled from the left.</summary>
    public float FillAmount { get; set; } = 1f;
}
