namespace TrayRunner.Engine;

/// <summary>A CPU-side 2D texture: width × height pixels, row after row from the top.</summary>
public class Texture2D
{
    /// <summary>Creates a transparent texture of the given size in pixels.</summary>
    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least 1 × 1 pixels.");
        Width = width;
        Height = height;
        Pixels = new Rgba[width * height];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels of mip level 0, index = y × width + x.</summary>
    public Rgba[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/> so the desktop re-uploads the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;
}
