using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>Round sprites made at start-up: the ground shadow's disc and the plain particle dot.</summary>
internal static class SoftDisc
{
    /// <summary>A white disc whose alpha falls off from the centre; <paramref name="softness"/> shapes the falloff.</summary>
    public static Engine.Texture2D Make(int size, float softness)
    {
        var t = new Engine.Texture2D(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = d >= 1f ? 0f : MathF.Pow(1f - d, softness) * MathF.Min(1f, (1f - d) * 8f);
                t.SetPixel(x, y, new Rgba(1, 1, 1, Math.Clamp(a * 1.6f, 0f, 1f)));
            }
        t.Apply();
        return t;
    }
}
