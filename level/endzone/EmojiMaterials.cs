namespace TrayRunner.Level;

/// <summary>
/// The crowd's emoji faces, painted into textures on the CPU once per run with the level's assets:
/// two happy ones (a beaming grin, heart eyes) followed by two angry ones (a red-faced fume, a scowl).
/// The end of the level draws happy faces from the first half of the list and angry ones from the rest.
/// </summary>
public static class EmojiMaterials
{
    private const int Size = 128;
    private static readonly Rgba Ink = new(0.33f, 0.18f, 0.10f);
    private static readonly Rgba Yellow = new(1f, 0.82f, 0.2f);

    /// <summary>Happy faces first, then angry ones, in equal numbers.</summary>
    public static Material[] Build() =>
    [
        Face("Emoji grin", Grin),
        Face("Emoji heart eyes", HeartEyes),
        Face("Emoji fuming", Fuming),
        Face("Emoji scowl", Scowl),
    ];

    /// <summary>How many of <see cref="Build"/>'s faces are happy (the first ones).</summary>
    public const int HappyCount = 2;

    private delegate Rgba Painter(float u, float v, Rgba skin);

    private static Material Face(string name, Painter paint)
    {
        var t = new Texture2D(Size, Size);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                // Coordinates in −1..1 with +v down, sampled at the pixel centre.
                var u = (x + 0.5f) / Size * 2f - 1f;
                var v = (y + 0.5f) / Size * 2f - 1f;
                t.SetPixel(x, y, paint(u, v, Yellow));
            }
        t.Apply();
        return new Material(name, Rgba.White) { Texture = t };
    }

    // ------------------------------------------------------------------ the four faces

    private static Rgba Grin(float u, float v, Rgba skin)
    {
        var c = Ball(u, v, skin, out var face);
        if (face <= 0f) return Rgba.Clear;
        // Eyes shut with joy: two arches.
        c = Rgba.Lerp(c, Ink, MathF.Max(Arch(u + 0.33f, v + 0.22f), Arch(u - 0.33f, v + 0.22f)));
        // A wide open smile with a tongue.
        var mouth = Cover(MathF.Min(Ellipse(u, v - 0.16f, 0.56f, 0.46f), v - 0.16f));
        var tongue = Cover(Ellipse(u, v - 0.5f, 0.26f, 0.16f)) * mouth;
        c = Rgba.Lerp(c, new Rgba(0.45f, 0.12f, 0.10f), mouth);
        c = Rgba.Lerp(c, new Rgba(0.95f, 0.38f, 0.42f), tongue);
        var teeth = Cover(0.07f - MathF.Abs(v - 0.215f)) * mouth;
        c = Rgba.Lerp(c, Rgba.White, teeth);
        return c.WithAlpha(face);
    }

    private static Rgba HeartEyes(float u, float v, Rgba skin)
    {
        var c = Ball(u, v, skin, out var face);
        if (face <= 0f) return Rgba.Clear;
        var heart = MathF.Max(Heart((u + 0.33f) / 0.27f, (v + 0.2f) / 0.27f), Heart((u - 0.33f) / 0.27f, (v + 0.2f) / 0.27f));
        c = Rgba.Lerp(c, new Rgba(0.92f, 0.12f, 0.22f), heart);
        c = Rgba.Lerp(c, Ink, Band(u, v, centreY: 0.3f, bend: -0.85f, halfWidth: 0.45f));
        return c.WithAlpha(face);
    }

    private static Rgba Fuming(float u, float v, Rgba skin)
    {
        // Red from the chin up: the face flushes with anger.
        var flushed = Rgba.Lerp(new Rgba(1f, 0.55f, 0.2f), new Rgba(0.92f, 0.16f, 0.12f), MathX.Clamp01((v + 0.6f) / 1.4f));
        var c = Ball(u, v, flushed, out var face);
        var steam = MathF.Max(Cover(0.16f - Len(u + 0.8f, v + 0.78f)), Cover(0.12f - Len(u - 0.84f, v + 0.7f)));
        if (face <= 0f) return steam > 0f ? new Rgba(0.94f, 0.94f, 0.96f, steam * 0.95f) : Rgba.Clear;
        c = Rgba.Lerp(c, Ink, Brows(u, v));
        c = Rgba.Lerp(c, Ink, MathF.Max(Cover(Ellipse(u + 0.3f, v + 0.05f, 0.1f, 0.13f)), Cover(Ellipse(u - 0.3f, v + 0.05f, 0.1f, 0.13f))));
        c = Rgba.Lerp(c, Ink, Band(u, v, centreY: 0.5f, bend: 0.9f, halfWidth: 0.4f));
        return c.WithAlpha(face);
    }

    private static Rgba Scowl(float u, float v, Rgba skin)
    {
        var c = Ball(u, v, new Rgba(0.98f, 0.52f, 0.16f), out var face);
        if (face <= 0f) return Rgba.Clear;
        c = Rgba.Lerp(c, Ink, Brows(u, v));
        c = Rgba.Lerp(c, Ink, MathF.Max(Cover(Ellipse(u + 0.3f, v + 0.02f, 0.11f, 0.16f)), Cover(Ellipse(u - 0.3f, v + 0.02f, 0.11f, 0.16f))));
        // Gritted teeth: a white bar with dark gaps, outlined.
        var bar = Cover(0.13f - MathF.Abs(v - 0.45f)) * Cover(0.42f - MathF.Abs(u));
        var inner = Cover(0.09f - MathF.Abs(v - 0.45f)) * Cover(0.38f - MathF.Abs(u));
        c = Rgba.Lerp(c, Ink, bar);
        c = Rgba.Lerp(c, Rgba.White, inner);
        var gaps = Cover(0.025f - MathF.Abs(Repeat(u + 0.38f, 0.19f) - 0.095f)) * inner;
        c = Rgba.Lerp(c, Ink, MathF.Max(gaps, Cover(0.02f - MathF.Abs(v - 0.45f)) * inner));
        return c.WithAlpha(face);
    }

    // ------------------------------------------------------------------ shapes

    // The round face with a rim and a highlight; face is its coverage.
    private static Rgba Ball(float u, float v, Rgba skin, out float face)
    {
        var r = Len(u, v);
        face = Cover(0.94f - r);
        var rim = new Rgba(skin.R * 0.8f, skin.G * 0.62f, skin.B * 0.5f);
        var c = Rgba.Lerp(skin, rim, Cover(r - 0.84f));
        var highlight = MathF.Max(0f, 1f - Len(u + 0.35f, v + 0.42f) / 0.45f);
        return Rgba.Lerp(c, Rgba.White, highlight * 0.35f);
    }

    // A band along a parabola; bend < 0 smiles (ends up), bend > 0 frowns (ends down).
    private static float Band(float u, float v, float centreY, float bend, float halfWidth)
    {
        var y = centreY - bend * (halfWidth * halfWidth - u * u) * 0.5f;
        return Cover(0.065f - MathF.Abs(v - y)) * Cover(halfWidth - MathF.Abs(u));
    }

    // A closed happy eye: an upside-down U.
    private static float Arch(float u, float v) =>
        Cover(0.055f - MathF.Abs(v - 1.4f * u * u + 0.03f)) * Cover(0.17f - MathF.Abs(u));

    // Two brows slanting down to the nose.
    private static float Brows(float u, float v)
    {
        var left = Segment(u, v, -0.56f, -0.5f, -0.14f, -0.3f);
        var right = Segment(u, v, 0.56f, -0.5f, 0.14f, -0.3f);
        return Cover(0.06f - MathF.Min(left, right));
    }

    private static float Heart(float x, float y)
    {
        // The classic implicit heart, with +y up; its value is scaled into a soft edge.
        y = -y + 0.25f;
        var a = x * x + y * y - 1f;
        var f = a * a * a - x * x * y * y * y;
        return Math.Clamp(-f * 6f + 0.5f, 0f, 1f);
    }

    private static float Segment(float u, float v, float ax, float ay, float bx, float by)
    {
        var px = u - ax; var py = v - ay;
        var dx = bx - ax; var dy = by - ay;
        var t = MathX.Clamp01((px * dx + py * dy) / (dx * dx + dy * dy));
        return Len(px - dx * t, py - dy * t);
    }

    // Signed distance-like value of an ellipse: positive inside.
    private static float Ellipse(float u, float v, float rx, float ry) =>
        (1f - MathF.Sqrt(u * u / (rx * rx) + v * v / (ry * ry))) * MathF.Min(rx, ry);

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float Repeat(float x, float period) => x - MathF.Floor(x / period) * period;

    // Antialiased edge: 1 inside (positive distance), 0 outside, blended across about one pixel.
    private static float Cover(float signedDistance) => Math.Clamp(signedDistance * Size * 0.5f + 0.5f, 0f, 1f);
}
