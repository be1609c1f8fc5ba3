namespace TrayRunner.Engine;

/// <summary>
/// A texture that can be drawn into: the target of a camera or of the game's own painting. Its
/// pixels live on the CPU like any <see cref="Texture2D"/>; make it the runtime's
/// <c>runtime.ActiveRenderTarget</c> to read from it with <see cref="Texture2D.ReadPixels(Runtime, RectInt, int, int)"/>.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    /// <summary>Creates a transparent render texture of the given size in pixels.</summary>
    public RenderTexture(int width, int height) : base(width, height)
    {
    }

    /// <summary>Fills the whole target with <paramref name="color"/> and marks it changed.</summary>
    public void Clear(Rgba color)
    {
        Fill(color);
        Apply();
    }
}
