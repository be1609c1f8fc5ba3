/*
 * Checks the boxes that TextRenderer reports for its text: LocalBounds in the label's own space
 * and Bounds in the world. The size is estimated from character and line counts times the
 * AverageAdvance and LineHeight constants, so the expected values use those same constants and no
 * font is measured. Billboard labels need a box that holds the letters however they turn. The last
 * test checks that clones of a template keep separate text and boxes.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Render;

public class TextRendererTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Width follows the longest line, so "AB\nCDE" is 3 wide and 2 high. A "\r\n" pair is one
    /// break and adds no character, and the emoji counts once although it takes two UTF-16 units.
    /// </summary>
    [Theory]
    // text, font size, characters on the longest line, lines
    [InlineData("X2", 1f, 2, 1)]
    [InlineData("/3", 2f, 2, 1)]
    [InlineData("GATE", 0.5f, 4, 1)]
    [InlineData("LEVEL 12", 0.25f, 8, 1)]
    [InlineData("AB\nCDE", 1f, 3, 2)]
    [InlineData("ONE\r\nTWO\r\nSIX!", 1f, 4, 3)]
    [InlineData("é😀", 1f, 2, 1)]
    [InlineData("", 1f, 0, 0)]
    [InlineData("X2", -1f, 0, 0)]
    public void LocalBounds_Planar_IsCharactersTimesAdvanceByLinesTimesLineHeight(string text, float size, int characters, int lines)
    {
        var label = new TextRenderer { Text = text, FontSize = size };

        var b = label.LocalBounds;

        // A negative font size is treated as 0, so the row with -1 expects an empty box whatever
        // its counts say.
        var fontSize = MathF.Max(size, 0f);
        AssertNear(Vector3.Zero, b.Center);
        AssertNear(new Vector3(characters * TextRenderer.AverageAdvance * fontSize, lines * TextRenderer.LineHeight * fontSize, 0f), b.Size);
    }

    [Fact]
    public void Text_SetToNull_ReadsEmptyAndHasNoBox()
    {
        var label = new TextRenderer { Text = "X2" };

        // Null is accepted and stored as an empty string, so the earlier two-character box must
        // disappear as well.
        label.Text = null!;

        Assert.Equal("", label.Text);
        Assert.Equal(Vector3.Zero, label.LocalBounds.Size);
    }

    [Theory]
    // yaw, pitch, roll in degrees: turns a billboard may take to face the camera
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(35f, 20f, 0f)]
    [InlineData(180f, -60f, 15f)]
    [InlineData(270f, 89f, 45f)]
    public void LocalBounds_Billboard_HoldsTheFlatLettersTurnedAnyWay(float yaw, float pitch, float roll)
    {
        var planar = new TextRenderer { Text = "X2 GATE", FontSize = 0.8f };
        var billboard = new TextRenderer { Text = "X2 GATE", FontSize = 0.8f, Billboard = true };
        // Extents are half the size, so plus and minus these values around the origin give the
        // four corners of the flat text.
        var flat = planar.LocalBounds.Extents;
        // The vector is ordered pitch, yaw, roll, while the test's parameters start with yaw.
        var turn = Euler.ToQuaternion(new Vector3(pitch, yaw, roll));

        var box = billboard.LocalBounds;

        Assert.True(box.Size.X > planar.LocalBounds.Size.X, "a billboard's box must be deeper and taller than the flat letters");
        // The box has to be a cube, since no axis is special when the letters can turn any way.
        Assert.Equal(box.Size.X, box.Size.Y, Tolerance);
        Assert.Equal(box.Size.X, box.Size.Z, Tolerance);
        foreach (var corner in new[] { new Vector3(-flat.X, -flat.Y, 0), new Vector3(flat.X, -flat.Y, 0), new Vector3(-flat.X, flat.Y, 0), new Vector3(flat.X, flat.Y, 0) })
        {
            // Turning keeps a corner's distance from the centre, so a cube with a half-edge of at
            // least half the text's diagonal holds it at any angle.
            var turned = Vector3.Transform(corner, turn);
            Assert.True(Inside(box, turned), $"corner {corner} turned to {turned} lies outside {box}");
        }
    }

    [Theory]
    // yaw degrees, uniform scale, the flat width's share along world x and along world z
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(0f, 2f, 2f, 0f)]
    [InlineData(90f, 1f, 0f, 1f)]
    [InlineData(270f, 0.5f, 0f, 0.5f)]
    public void Bounds_Planar_FollowsTheNodesTurnAndScale(float yaw, float scale, float alongX, float alongZ)
    {
        TextRenderer label = null!;
        new TestRuntime().Build(rt =>
        {
            var n = rt.CreateNode("Gate label");
            n.LocalPosition = new Vector3(1f, 2f, 30f);
            n.LocalScale = new Vector3(scale);
            n.LocalEulerAngles = new Vector3(0, yaw, 0);
            label = n.AddComponent<TextRenderer>(t => { t.Text = "X2"; t.FontSize = 1f; });
        });
        var flat = label.LocalBounds.Size;

        var b = label.Bounds;

        AssertNear(new Vector3(1f, 2f, 30f), b.Center);
        // The alongX and alongZ values already include the scale, so only the height is multiplied
        // by it. In the 270° row, for example, the width lies along z at half its length and x
        // shrinks to the text's zero depth.
        AssertNear(new Vector3(flat.X * alongX, flat.Y * scale, flat.X * alongZ), b.Size);
    }

    [Fact]
    public void Clone_TextChanged_KeepsItsOwnTextAndBox()
    {
        var template = new Template("Gate");
        template.Root.AddComponent<TextRenderer>(t => { t.Text = "X2"; t.Color = new Rgba(1f, 0.9f, 0.2f); t.FontSize = 0.5f; });
        TextRenderer first = null!, second = null!;
        new TestRuntime().Build(rt =>
        {
            first = rt.Instantiate(template).GetComponent<TextRenderer>()!;
            second = rt.Instantiate(template).GetComponent<TextRenderer>()!;
        });

        // Changed only after both clones exist, so text or a box shared between them or with the
        // template would show up in the checks below.
        first.Text = "/10";

        Assert.Equal("/10", first.Text);
        Assert.Equal("X2", second.Text);
        Assert.Equal("X2", template.Root.GetComponent<TextRenderer>()!.Text);
        // Three characters against two: each width must follow the clone's own text, not a size
        // kept from the template.
        Assert.Equal(3 * TextRenderer.AverageAdvance * 0.5f, first.LocalBounds.Size.X, Tolerance);
        Assert.Equal(2 * TextRenderer.AverageAdvance * 0.5f, second.LocalBounds.Size.X, Tolerance);
        Assert.Equal(new Rgba(1f, 0.9f, 0.2f), second.Color);
    }

    /// <summary>
    /// Widens the box by the tolerance on each side, so rounding in the rotation does not push a
    /// touching corner out.
    /// </summary>
    private static bool Inside(Bounds box, Vector3 p) =>
        p.X >= box.Min.X - Tolerance && p.X <= box.Max.X + Tolerance
        && p.Y >= box.Min.Y - Tolerance && p.Y <= box.Max.Y + Tolerance
        && p.Z >= box.Min.Z - Tolerance && p.Z <= box.Max.Z + Tolerance;

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }
}
