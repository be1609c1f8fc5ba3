namespace TrayRunner.Level;

/// <summary>Emoji faces painted into textures on the CPU at start-up, for particle bursts and icons.</summary>
public static class EmojiFaces
{
    /// <summary>A smiling yellow face on a transparent square of <paramref name="size"/> pixels.</summary>
    public static Texture2D Smiley(int size = 128) => Paint(size, mouthCurve: 1f, new Rgba(1f, 0.82f, 0.18f));

    /// <summary>A frowning face, for a drop.</summary>
    public static Texture2D Frown(int size = 128) => Paint(size, mouthCurve: -1f, new Rgba(0.98f, 0.7f, 0.2f));

    private static Texture2D Paint(int size, float mouthCurve, Rgba skin)
    {
        var t = new Texture2D(size, size);
        var rim = new Rgba(skin.R * 0.8f, skin.G * 0.65f, skin.B * 0.5f);
        var ink = new Rgba(0.35f, 0.2f, 0.1f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Coordinates in −1..1 with +y down, sampled at the pixel centre.
                var u = (x + 0.5f) / size * 2f - 1f;
                var v = (y + 0.5f) / size * 2f - 1f;
                var r = MathF.Sqrt(u * u + v * v);
                var face = Coverage(0.94f - r, size);
                if (face <= 0f) continue;
                var c = Rgba.Lerp(skin, rim, Coverage(r - 0.84f, size));
                // A soft highlight up and to the left makes it read as a ball.
                var hl = MathF.Max(0f, 1f - MathF.Sqrt((u + 0.35f) * (u + 0.35f) + (v + 0.4f) * (v + 0.4f)) / 0.45f);
                c = Rgba.Lerp(c, Rgba.White, hl * 0.35f);
                var eye = MathF.Max(Ellipse(u + 0.32f, v + 0.2f, 0.12f, 0.2f, size), Ellipse(u - 0.32f, v + 0.2f, 0.12f, 0.2f, size));
                c = Rgba.Lerp(c, ink, eye);
                // The mouth: a band along a parabola, bent up for a smile and down for a frown.
                var mouthY = 0.35f + mouthCurve * (0.25f - u * u * 0.9f) * 0.5f - (mouthCurve < 0 ? 0.05f : 0f);
                var band = Coverage(0.07f - MathF.Abs(v - mouthY), size) * Coverage(0.55f - MathF.Abs(u), size);
                c = Rgba.Lerp(c, ink, band);
                t.SetPixel(x, y, c.WithAlpha(face));
            }
        t.Apply();
        return t;
    }

    // Antialiased edge: 1 inside (positive distance), 0 outside, blended across about one pixel.
    private static float Coverage(float signedDistance, int size) => Math.Clamp(signedDistance * size * 0.5f + 0.5f, 0f, 1f);

    private static float Ellipse(float u, float v, float rx, float ry, int size)
    {
        var d = MathF.Sqrt(u * u / (rx * rx) + v * v / (ry * ry));
        return Coverage((1f - d) * MathF.Min(rx, ry), size);
    }
}
