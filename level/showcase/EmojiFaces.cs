namespace TrayRunner.Level;

/// <summary>Emoji faces painted into textures on the CPU at start-up, for particle bursts and icons.</summary>
public static class EmojiFaces
{
    private static readonly Rgba Ink = Palette.Emoji.SimpleInk;

    /// <summary>A smiling yellow face on a transparent square of <paramref name="size"/> pixels.</summary>
    public static Texture2D Smiley(int size = 128) => new EmojiPainter(size).Paint(static (p, u, v) => Simple(p, u, v, 1f, Palette.Emoji.Smiley));

    /// <summary>A frowning face, for a drop.</summary>
    public static Texture2D Frown(int size = 128) => new EmojiPainter(size).Paint(static (p, u, v) => Simple(p, u, v, -1f, Palette.Emoji.Frown));

    // Two oval eyes and a mouth bent up for a smile and down for a frown.
    private static Rgba Simple(EmojiPainter p, float u, float v, float mouthCurve, Rgba skin)
    {
        var c = p.Ball(u, v, skin, out var face, rimGreen: 0.65f, highlightV: 0.4f);
        if (face <= 0f) return default;
        var eye = MathF.Max(p.Cover(EmojiPainter.Ellipse(u + 0.32f, v + 0.2f, 0.12f, 0.2f)), p.Cover(EmojiPainter.Ellipse(u - 0.32f, v + 0.2f, 0.12f, 0.2f)));
        c = Rgba.Lerp(c, Ink, eye);
        var mouthY = 0.35f + mouthCurve * (0.25f - u * u * 0.9f) * 0.5f - (mouthCurve < 0 ? 0.05f : 0f);
        var band = p.Cover(0.07f - MathF.Abs(v - mouthY)) * p.Cover(0.55f - MathF.Abs(u));
        c = Rgba.Lerp(c, Ink, band);
        return c.WithAlpha(face);
    }
}
