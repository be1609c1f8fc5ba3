namespace TrayRunner.Level;

/// <summary>
/// The crowd's emoji faces, painted into textures on the CPU once per run with the level's assets:
/// two happy ones (a beaming grin, heart eyes) followed by two angry ones (a red-faced fume, a scowl).
/// The end of the level draws happy faces from the first half of the list and angry ones from the rest.
/// </summary>
public static class EmojiMaterials
{
    private const int Size = 128;
    private static readonly Rgba Ink = Palette.Emoji.Ink;
    private static readonly Rgba Yellow = Palette.Emoji.Yellow;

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

    private static Material Face(string name, EmojiPainter.Face face) =>
        new(name, Rgba.White) { Texture = new EmojiPainter(Size).Paint(face) };

    // ------------------------------------------------------------------ the four faces

    private static Rgba Grin(EmojiPainter p, float u, float v)
    {
        var c = p.Ball(u, v, Yellow, out var face);
        if (face <= 0f) return Rgba.Clear;
        // Eyes shut with joy: two arches.
        c = Rgba.Lerp(c, Ink, MathF.Max(p.Arch(u + 0.33f, v + 0.22f), p.Arch(u - 0.33f, v + 0.22f)));
        // A wide open smile with a tongue.
        var mouth = p.Cover(MathF.Min(EmojiPainter.Ellipse(u, v - 0.16f, 0.56f, 0.46f), v - 0.16f));
        var tongue = p.Cover(EmojiPainter.Ellipse(u, v - 0.5f, 0.26f, 0.16f)) * mouth;
        c = Rgba.Lerp(c, Palette.Emoji.Mouth, mouth);
        c = Rgba.Lerp(c, Palette.Emoji.Tongue, tongue);
        var teeth = p.Cover(0.07f - MathF.Abs(v - 0.215f)) * mouth;
        c = Rgba.Lerp(c, Rgba.White, teeth);
        return c.WithAlpha(face);
    }

    private static Rgba HeartEyes(EmojiPainter p, float u, float v)
    {
        var c = p.Ball(u, v, Yellow, out var face);
        if (face <= 0f) return Rgba.Clear;
        var heart = MathF.Max(EmojiPainter.Heart((u + 0.33f) / 0.27f, (v + 0.2f) / 0.27f), EmojiPainter.Heart((u - 0.33f) / 0.27f, (v + 0.2f) / 0.27f));
        c = Rgba.Lerp(c, Palette.Emoji.Heart, heart);
        c = Rgba.Lerp(c, Ink, p.Band(u, v, centreY: 0.3f, bend: -0.85f, halfWidth: 0.45f));
        return c.WithAlpha(face);
    }

    private static Rgba Fuming(EmojiPainter p, float u, float v)
    {
        // Red from the chin up: the face flushes with anger.
        var flushed = Rgba.Lerp(Palette.Emoji.FlushChin, Palette.Emoji.FlushBrow, MathX.Clamp01((v + 0.6f) / 1.4f));
        var c = p.Ball(u, v, flushed, out var face);
        var steam = MathF.Max(p.Cover(0.16f - EmojiPainter.Len(u + 0.8f, v + 0.78f)), p.Cover(0.12f - EmojiPainter.Len(u - 0.84f, v + 0.7f)));
        if (face <= 0f) return steam > 0f ? Palette.Emoji.Steam.WithAlpha(steam * 0.95f) : Rgba.Clear;
        c = Rgba.Lerp(c, Ink, p.Brows(u, v));
        c = Rgba.Lerp(c, Ink, MathF.Max(p.Cover(EmojiPainter.Ellipse(u + 0.3f, v + 0.05f, 0.1f, 0.13f)), p.Cover(EmojiPainter.Ellipse(u - 0.3f, v + 0.05f, 0.1f, 0.13f))));
        c = Rgba.Lerp(c, Ink, p.Band(u, v, centreY: 0.5f, bend: 0.9f, halfWidth: 0.4f));
        return c.WithAlpha(face);
    }

    private static Rgba Scowl(EmojiPainter p, float u, float v)
    {
        var c = p.Ball(u, v, Palette.Emoji.Scowl, out var face);
        if (face <= 0f) return Rgba.Clear;
        c = Rgba.Lerp(c, Ink, p.Brows(u, v));
        c = Rgba.Lerp(c, Ink, MathF.Max(p.Cover(EmojiPainter.Ellipse(u + 0.3f, v + 0.02f, 0.11f, 0.16f)), p.Cover(EmojiPainter.Ellipse(u - 0.3f, v + 0.02f, 0.11f, 0.16f))));
        // Gritted teeth: a white bar with dark gaps, outlined.
        var bar = p.Cover(0.13f - MathF.Abs(v - 0.45f)) * p.Cover(0.42f - MathF.Abs(u));
        var inner = p.Cover(0.09f - MathF.Abs(v - 0.45f)) * p.Cover(0.38f - MathF.Abs(u));
        c = Rgba.Lerp(c, Ink, bar);
        c = Rgba.Lerp(c, Rgba.White, inner);
        var gaps = p.Cover(0.025f - MathF.Abs(EmojiPainter.Repeat(u + 0.38f, 0.19f) - 0.095f)) * inner;
        c = Rgba.Lerp(c, Ink, MathF.Max(gaps, p.Cover(0.02f - MathF.Abs(v - 0.45f)) * inner));
        return c.WithAlpha(face);
    }
}
