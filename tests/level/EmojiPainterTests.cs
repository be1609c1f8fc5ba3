/*
 * Tests the painting of emoji textures: the coverage that softens an edge, the alpha of each
 * finished face and the shading of the ball. The first and last tests call EmojiPainter directly;
 * the middle one reads pixels from finished textures.
 */
using TrayRunner.Engine;
using TrayRunner.Level;

namespace TrayRunner.Tests.Level;

public class EmojiPainterTests
{
    [Theory]
    // size, signed distance in pixels → coverage: the edge is smoothed across one pixel of that size
    [InlineData(128, 1f, 1f)]
    [InlineData(128, 0f, 0.5f)]
    [InlineData(128, -1f, 0f)]
    [InlineData(64, 0.25f, 0.75f)]
    [InlineData(64, -0.25f, 0.25f)]
    public void Cover_SoftEdge_SpansOnePixelOfTheTexturePainted(int size, float pixels, float expected)
    {
        var painter = new EmojiPainter(size);

        // The painted square is 2 units wide, so one pixel is 2 / size. At size 64 a distance of
        // 0.25 pixels is 0.0078125 units, and the expected coverage is 0.5 + 0.25 = 0.75; at a
        // whole pixel it is cut off to 0 or 1.
        Assert.Equal(expected, painter.Cover(pixels * 2f / size), 4);
    }

    public static TheoryData<string> Faces => new() { "crowd", "smiley", "frown" };

    // Every face, the crowd's and the showcase's, is a ball on a see-through square.
    [Theory]
    [MemberData(nameof(Faces))]
    public void Paint_EveryFace_IsOpaqueInTheMiddleAndClearInTheCorners(string which)
    {
        var textures = which switch
        {
            "crowd" => EmojiMaterials.Build().Select(m => m.Texture!).ToArray(),
            "smiley" => [EmojiFaces.Smiley(64)],
            _ => new[] { EmojiFaces.Frown(64) },
        };

        foreach (var t in textures)
        {
            Assert.True(t.GetPixel(t.Width / 2, t.Height / 4).A > 0.99f, "the upper face is opaque");
            Assert.Equal(0f, t.GetPixel(t.Width - 1, t.Height - 1).A);
            Assert.Equal(0f, t.GetPixel(0, t.Height - 1).A);
        }
    }

    [Fact]
    public void Ball_RimIsDarkerThanTheFace_AndTheHighlightLighter()
    {
        var painter = new EmojiPainter(128);
        var skin = new Rgba(1f, 0.82f, 0.2f);

        var middle = painter.Ball(0f, 0.3f, skin, out var inside);
        var rim = painter.Ball(0f, 0.9f, skin, out _);
        var highlight = painter.Ball(-0.35f, -0.42f, skin, out _);
        painter.Ball(0.99f, 0.99f, skin, out var outside);

        Assert.Equal(1f, inside);
        Assert.Equal(0f, outside);
        Assert.True(rim.G < middle.G && rim.B < middle.B);
        // The highlight is tested on blue, the skin's lowest channel at 0.2, which has the most
        // room to rise.
        Assert.True(highlight.B > middle.B);
    }
}
