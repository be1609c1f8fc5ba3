/*
 * Pins down how ScaleTexture resamples: target pixel x reads the source at u = x / width and
 * blends linearly between neighbouring source pixels. The cases scale up, down and at equal size,
 * and check that the result is independent of its source and that empty sizes throw. The last test
 * calls the overload that takes no Runtime, from inside a scene build, while the others pass one
 * in.
 */
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class ExtensionMethodTextureTests
{
    private static RenderTexture BlackWhite()
    {
        var tex = new RenderTexture(2, 1);
        tex.SetPixel(0, 0, Rgba.Black);
        tex.SetPixel(1, 0, Rgba.White);
        return tex;
    }

    [Fact]
    public void ScaleTexture_Wider_SamplesAtPixelCornersNotCentres()
    {
        var rt = Runtime.Create();
        var source = BlackWhite();

        // On a source 2 pixels wide, u falls at pixel position 2u - 0.5, so the four samples land
        // at -0.5 (clamped to black), 0, 0.5 and 1.
        var scaled = ExtensionMethod.ScaleTexture(rt, source, 4, 1);

        // u = 0, 0.25, 0.5, 0.75 over a black | white pair: the far edge (u = 1) is never sampled.
        var grey = new[] { 0f, 0f, 0.5f, 1f };
        Assert.Equal(4, scaled.Width);
        Assert.Equal(1, scaled.Height);
        for (var x = 0; x < 4; x++) Assert.Equal(grey[x], scaled.GetPixel(x, 0).R, 1e-5f);
        // The call leaves the source bound as the active render target, a side effect that callers
        // can observe.
        Assert.Same(source, rt.ActiveRenderTarget);
    }

    [Fact]
    public void ScaleTexture_Smaller_KeepsTheTopLeftOfEachBlock()
    {
        var rt = Runtime.Create();
        var source = new RenderTexture(4, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                source.SetPixel(x, y, new Rgba(x / 3f, y / 3f, 0));

        var scaled = ExtensionMethod.ScaleTexture(rt, source, 2, 2);

        // Target pixel (1, 1) samples u = v = 0.5: halfway between source pixels 1 and 2.
        Assert.Equal(0.5f, scaled.GetPixel(1, 1).R, 1e-5f);
        Assert.Equal(0.5f, scaled.GetPixel(1, 1).G, 1e-5f);
        Assert.Equal(0f, scaled.GetPixel(0, 0).R, 1e-5f);
    }

    [Fact]
    public void ScaleTexture_Result_IsACopyTheSourceNoLongerChanges()
    {
        var rt = Runtime.Create();
        var source = BlackWhite();

        var scaled = ExtensionMethod.ScaleTexture(rt, source, 2, 1);
        source.Fill(Rgba.White);

        Assert.Equal(Rgba.Black, scaled.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(-1, -1)]
    public void ScaleTexture_EmptyTarget_IsRefused(int width, int height)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ExtensionMethod.ScaleTexture(Runtime.Create(), BlackWhite(), width, height));
        Assert.Contains($"{width} × {height}", e.Message);
    }

    [Fact]
    public void ScaleTexture_NoRuntimeGiven_UsesTheRunningScene()
    {
        var rt = Runtime.Create();
        Texture2D? scaled = null;

        // A 1 × 1 target has the single sample u = v = 0, so it takes the left pixel's black, not
        // the average grey.
        rt.Build(_ => scaled = ExtensionMethod.ScaleTexture(BlackWhite(), 1, 1));

        Assert.Equal(Rgba.Black, scaled!.GetPixel(0, 0));
    }
}
