namespace TrayRunner.Engine;

/// <summary>A rectangle of whole pixels: x right and y down from the top-left pixel.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>
/// A CPU-side 2D texture: width × height pixels of mip level 0, row after row from the top.
/// Texture coordinates run u from the left edge (0) to the right edge (1) and v from the top
/// edge (0) to the bottom edge (1).
/// </summary>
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

    /// <summary>Whether the desktop samples it smoothly (bilinear) or with hard pixel edges.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), clamped to the edges.</summary>
    public Rgba GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Sets the pixel at (<paramref name="x"/>, <paramref name="y"/>); outside the texture does nothing.</summary>
    public void SetPixel(int x, int y, Rgba color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Pixels[y * Width + x] = color;
    }

    /// <summary>A copy of the pixels of mip level 0 (the only level kept).</summary>
    public Rgba[] GetPixels(int mipLevel = 0)
    {
        if (mipLevel != 0) throw new ArgumentOutOfRangeException(nameof(mipLevel), "Only mip level 0 is kept.");
        return (Rgba[])Pixels.Clone();
    }

    /// <summary>Replaces the pixels of mip level 0 (width × height of them, row after row from the top).</summary>
    public void SetPixels(ReadOnlySpan<Rgba> pixels, int mipLevel = 0)
    {
        if (mipLevel != 0) throw new ArgumentOutOfRangeException(nameof(mipLevel), "Only mip level 0 is kept.");
        if (pixels.Length != Pixels.Length) throw new ArgumentException($"Expected {Pixels.Length} pixels, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(Pixels);
    }

    /// <summary>Fills every pixel with <paramref name="color"/>.</summary>
    public void Fill(Rgba color) => Array.Fill(Pixels, color);

    /// <summary>
    /// The colour at normalised coordinates (<paramref name="u"/>, <paramref name="v"/>), blended
    /// bilinearly between the four nearest pixel centres and clamped at the edges.
    /// </summary>
    public Rgba GetPixelBilinear(float u, float v)
    {
        var x = u * Width - 0.5f;
        var y = v * Height - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Math.Clamp(x - x0, 0f, 1f);
        var fy = Math.Clamp(y - y0, 0f, 1f);
        var top = Rgba.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var bottom = Rgba.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Rgba.Lerp(top, bottom, fy);
    }

    /// <summary>
    /// Copies <paramref name="source"/>'s pixels in <paramref name="region"/> into this texture with its
    /// top-left at (<paramref name="destX"/>, <paramref name="destY"/>). Parts outside either texture are left out.
    /// </summary>
    public void ReadPixels(Texture2D source, RectInt region, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(source);
        for (var row = 0; row < region.Height; row++)
        {
            int sy = region.Y + row, dy = destY + row;
            if ((uint)sy >= (uint)source.Height || (uint)dy >= (uint)Height) continue;
            for (var col = 0; col < region.Width; col++)
            {
                int sx = region.X + col, dx = destX + col;
                if ((uint)sx >= (uint)source.Width || (uint)dx >= (uint)Width) continue;
                Pixels[dy * Width + dx] = source.Pixels[sy * source.Width + sx];
            }
        }
    }

    /// <summary>
    /// Copies <paramref name="region"/> of <paramref name="runtime"/>'s active render target into this
    /// texture at (<paramref name="destX"/>, <paramref name="destY"/>). Throws when no target is active.
    /// </summary>
    public void ReadPixels(Runtime runtime, RectInt region, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var target = runtime.ActiveRenderTarget ?? throw new InvalidOperationException("No render target is active to read pixels from.");
        ReadPixels(target, region, destX, destY);
    }
}
