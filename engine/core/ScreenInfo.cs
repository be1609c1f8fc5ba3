namespace TrayRunner.Engine;

/// <summary>The drawing surface's size in pixels; the host updates it when the window changes.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; set; } = 1080;

    /// <summary>Height in pixels.</summary>
    public int Height { get; set; } = 1920;
}
