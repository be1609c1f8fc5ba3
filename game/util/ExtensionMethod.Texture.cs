namespace TrayRunner.Game;

public static partial class ExtensionMethod
{
    /// <summary>
    /// A new <paramref name="targetWidth"/> × <paramref name="targetHeight"/> texture resampled bilinearly
    /// from <paramref name="renTex"/>, which is left the active render target. Each target pixel samples the
    /// source at its top-left corner (x / width, y / height), so the far edge of the source is never reached.
    /// </summary>
    public static Texture2D ScaleTexture(RenderTexture renTex, int targetWidth, int targetHeight) =>
        ScaleTexture(CurrentRuntime(nameof(ScaleTexture)), renTex, targetWidth, targetHeight);

    /// <summary>As <see cref="ScaleTexture(RenderTexture, int, int)"/> on the given runtime.</summary>
    public static Texture2D ScaleTexture(Runtime runtime, RenderTexture renTex, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(renTex);
        if (targetWidth < 1 || targetHeight < 1)
            throw new ArgumentOutOfRangeException(nameof(targetWidth), $"The target size must be at least 1 × 1 pixels; got {targetWidth} × {targetHeight}.");

        runtime.ActiveRenderTarget = renTex;
        var src = new Texture2D(renTex.Width, renTex.Height);
        src.ReadPixels(runtime, new RectInt(0, 0, renTex.Width, renTex.Height), 0, 0);
        src.Apply();

        var dst = new Texture2D(targetWidth, targetHeight);
        var colors = dst.GetPixels(0);
        for (var i = 0; i < colors.Length; i++)
        {
            var x = i % targetWidth;
            var y = i / targetWidth;
            colors[i] = src.GetPixelBilinear(x / (float)targetWidth, y / (float)targetHeight);
        }
        dst.SetPixels(colors, 0);
        dst.Apply();
        return dst;
    }
}
