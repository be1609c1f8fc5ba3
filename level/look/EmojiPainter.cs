namespace TrayRunner.Level;

/// <summary>
/// Paints emoji faces into square textures on the CPU: the canvas loop and the strokes every face is
/// made of (the round face with its rim and highlight, soft-edged ellipses, bands along a curve, brows,
/// hearts), shared by the end zone's crowd faces and the showcase's bursts. Coordinates run −1..1 across
/// the square with +v down, sampled at pixel centres; distances are in those units, and edges are
/// smoothed across about one pixel of the texture being painted.
/// </summary>
public sealed class EmojiPainter
{
    /// <summary>A face: the colour of the point (u, v), both −1..1 with +v down.</summary>
    public delegate Rgba Face(EmojiPainter painter, float u, float v);

    /// <summary>A painter for textures of <paramref name="size"/> pixels a side.</summary>
    public EmojiPainter(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        Size = size;
    }

    /// <summary>The side of the textures painted, in pixels.</summary>
    public int Size { get; }

    /// <summary>A new texture with <paramref name="face"/> painted into it, uploaded-ready (applied).</summary>
    public Texture2D Paint(Face face)
    {
        ArgumentNullException.ThrowIfNull(face);
        var t = new Texture2D(Size, Size);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var u = (x + 0.5f) / Size * 2f - 1f;
                var v = (y + 0.5f) / Size * 2f - 1f;
                t.SetPixel(x, y, face(this, u, v));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The round face in <paramref name="skin"/> with a darker rim and a highlight up and to the left,
    /// so it reads as a ball; <paramref name="face"/> is its coverage (0 outside).
    /// <paramref name="rimGreen"/> is the rim's share of the skin's green, <paramref name="highlightV"/>
    /// how far up the highlight sits.
    /// </summary>
    public Rgba Ball(float u, float v, Rgba skin, out float face, float rimGreen = 0.62f, float highlightV = 0.42f)
    {
        var r = Len(u, v);
        face = Cover(0.94f - r);
        var rim = new Rgba(skin.R * 0.8f, skin.G * rimGreen, skin.B * 0.5f);
        var c = Rgba.Lerp(skin, rim, Cover(r - 0.84f));
        var highlight = MathF.Max(0f, 1f - Len(u + 0.35f, v + highlightV) / 0.45f);
        return Rgba.Lerp(c, Rgba.White, highlight * 0.35f);
    }

    /// <summary>A band along a parabola through <paramref name="centreY"/>; <paramref name="bend"/> &lt; 0 smiles (ends up), &gt; 0 frowns.</summary>
    public float Band(float u, float v, float centreY, float bend, float halfWidth)
    {
        var y = centreY - bend * (halfWidth * halfWidth - u * u) * 0.5f;
        return Cover(0.065f - MathF.Abs(v - y)) * Cover(halfWidth - MathF.Abs(u));
    }

    /// <summary>A closed happy eye, an upside-down U, centred on the origin.</summary>
    public float Arch(float u, float v) =>
        Cover(0.055f - MathF.Abs(v - 1.4f * u * u + 0.03f)) * Cover(0.17f - MathF.Abs(u));

    /// <summary>Two brows slanting down to the nose.</summary>
    public float Brows(float u, float v)
    {
        var left = Segment(u, v, -0.56f, -0.5f, -0.14f, -0.3f);
        var right = Segment(u, v, 0.56f, -0.5f, 0.14f, -0.3f);
        return Cover(0.06f - MathF.Min(left, right));
    }

    /// <summary>The coverage of a heart of unit size centred on the origin.</summary>
    public static float Heart(float x, float y)
    {
        // The classic implicit heart, with +y up; its value is scaled into a soft edge.
        y = -y + 0.25f;
        var a = x * x + y * y - 1f;
        var f = a * a * a - x * x * y * y * y;
        return Math.Clamp(-f * 6f + 0.5f, 0f, 1f);
    }

    /// <summary>The distance from (u, v) to the segment from (ax, ay) to (bx, by).</summary>
    public static float Segment(float u, float v, float ax, float ay, float bx, float by)
    {
        var px = u - ax; var py = v - ay;
        var dx = bx - ax; var dy = by - ay;
        var t = MathX.Clamp01((px * dx + py * dy) / (dx * dx + dy * dy));
        return Len(px - dx * t, py - dy * t);
    }

    /// <summary>A distance-like value of the ellipse of radii <paramref name="rx"/>, <paramref name="ry"/> about the origin: positive inside.</summary>
    public static float Ellipse(float u, float v, float rx, float ry) =>
        (1f - MathF.Sqrt(u * u / (rx * rx) + v * v / (ry * ry))) * MathF.Min(rx, ry);

    /// <summary>The length of (x, y).</summary>
    public static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary><paramref name="x"/> wrapped into 0..<paramref name="period"/>.</summary>
    public static float Repeat(float x, float period) => x - MathF.Floor(x / period) * period;

    /// <summary>A soft edge: 1 inside (a positive distance), 0 outside, blended across about one pixel.</summary>
    public float Cover(float signedDistance) => Math.Clamp(signedDistance * Size * 0.5f + 0.5f, 0f, 1f);
}
