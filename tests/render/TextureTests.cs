/*
 * Checks the pixel access of Texture2D: bilinear sampling, copying from a runtime's active render
 * target, and whole-array reads and writes. Pixels are stored row by row from the top, and the
 * sampling tests use u to the right and v downward. ReadPixels takes its source from the
 * ActiveRenderTarget of the runtime passed in, so that has to be set first.
 */
using TrayRunner.Engine;

namespace TrayRunner.Tests.Render;

public class RenderTextureTests
{
    private static readonly Rgba Red = new(1, 0, 0);
    private static readonly Rgba Green = new(0, 1, 0);
    private static readonly Rgba Blue = new(0, 0, 1);
    private static readonly Rgba White = new(1, 1, 1);

    // Top row red, green; bottom row blue, white.
    private static Texture2D Quad()
    {
        var t = new Texture2D(2, 2);
        t.SetPixels([Red, Green, Blue, White]);
        return t;
    }

    /// <summary>
    /// The corners return the pure pixel colours, and the centre averages all four: red is (1 + 0 +
    /// 0 + 1) / 4 = 0.5. The last row clamps u to 0 and v to 1, which gives the blue pixel.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(-3f, 7f, 0f, 0f, 1f)]
    public void GetPixelBilinear_AtCornersCentreAndOutside_BlendsAndClamps(float u, float v, float r, float g, float b)
    {
        var c = Quad().GetPixelBilinear(u, v);

        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
    }

    [Fact]
    public void GetPixelBilinear_BetweenTwoPixelCentres_IsLinear()
    {
        // Sampling at 0.4375 is (0.4375 - 0.375) / 0.25 = a quarter of the way from black to
        // white, hence 0.25.
        var t = new Texture2D(4, 1);
        t.SetPixels([Rgba.Black, Rgba.Black, White, White]);

        // Pixel centres sit at u = 0.375 (black) and 0.625 (white).
        Assert.Equal(0.25f, t.GetPixelBilinear(0.4375f, 0.5f).R, 4);
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).R, 4);
    }

    [Fact]
    public void ReadPixels_FromActiveTarget_CopiesRegionAndSkipsWhatFallsOutside()
    {
        var rt = new TestRuntime().Runtime;
        var target = new RenderTexture(4, 4);
        // Each pixel encodes its own position, red as x / 4 and green as y / 4, so a copy with a
        // wrong offset shows in the colour.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                target.SetPixel(x, y, new Rgba(x / 4f, y / 4f, 0));
        rt.ActiveRenderTarget = target;
        var dest = new Texture2D(3, 3);
        dest.Fill(Blue);

        // Source pixel (2, 1) lands on (1, 0) and (3, 3) on (2, 2). Destination column 0 is not
        // part of the copied block and keeps its blue.
        dest.ReadPixels(rt, new RectInt(2, 1, 2, 3), 1, 0);

        Assert.Equal(Blue, dest.GetPixel(0, 0));
        Assert.Equal(new Rgba(0.5f, 0.25f, 0), dest.GetPixel(1, 0));
        Assert.Equal(new Rgba(0.75f, 0.25f, 0), dest.GetPixel(2, 0));
        Assert.Equal(new Rgba(0.75f, 0.75f, 0), dest.GetPixel(2, 2));
    }

    [Fact]
    public void ActiveRenderTarget_IsPerRuntime_AndReadWithoutOneFails()
    {
        var a = new TestRuntime().Runtime;
        var b = new TestRuntime().Runtime;
        a.ActiveRenderTarget = new RenderTexture(1, 1);

        Assert.NotNull(a.ActiveRenderTarget);
        Assert.Null(b.ActiveRenderTarget);
        Assert.Throws<InvalidOperationException>(() => new Texture2D(1, 1).ReadPixels(b, new RectInt(0, 0, 1, 1), 0, 0));
    }

    [Fact]
    public void Pixels_SetAndGetMipZero_RoundTripAndBumpVersionOnApply()
    {
        var t = Quad();
        var copy = t.GetPixels();
        // Writing to the returned array must not touch the texture, whose first pixel stays red.
        copy[0] = White;

        Assert.Equal(Red, t.GetPixel(0, 0));
        Assert.Equal(White, t.GetPixel(1, 1));
        var before = t.Version;
        t.Apply();
        // Apply raises the version by exactly one, so a changed number reveals an update.
        Assert.Equal(before + 1, t.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixels(1));
        // One colour for a texture of four pixels is rejected; the array has to match the pixel
        // count.
        Assert.Throws<ArgumentException>(() => t.SetPixels([Red]));
    }
}
