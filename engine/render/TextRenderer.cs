using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// A label in the world (a gate's "X2", a sign), centred on its node across and from top to bottom.
/// <para>
/// Planar (the default): the letters lie in the node's local XY plane, reading along +x with +y up,
/// and their front faces −z. An unrotated node therefore reads the right way round to whoever looks
/// along +z, as the runner and the camera do down the street: a gate label faces the oncoming runner
/// with no turn at all. Seen from behind, the letters show mirrored, like paint on glass.
/// </para>
/// <para>
/// Billboard: the letters always face the camera, upright on its screen; only the node's world
/// position and scale count, not its rotation.
/// </para>
/// Sizes are in the node's local units, so world units on a node that is not scaled. Labels cast no
/// ground shadow.
/// </summary>
public sealed class TextRenderer : Renderer
{
    /// <summary>
    /// A character's average advance as a share of <see cref="FontSize"/>, for the box measured
    /// without a font: close to what the desktop's bold sans-serif gives for capitals and digits
    /// (a little wide for lower case), so the box rather covers the letters than cuts them.
    /// </summary>
    public const float AverageAdvance = 0.9f;

    /// <summary>
    /// A line's height as a share of <see cref="FontSize"/>: the capitals plus room above them for
    /// accents and below for descenders, as a font lays out one line.
    /// </summary>
    public const float LineHeight = 1.6f;

    private string _text = "";
    private int _longestLine;
    private int _lines;

    /// <summary>Labels cast no ground shadow.</summary>
    public TextRenderer() => CastShadows = false;

    /// <summary>The text shown; null reads as empty. A line break starts a new line.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Measure(_text, out _longestLine, out _lines);
        }
    }

    /// <summary>The letters' colour, alpha included.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Height of a capital letter, in the node's local units (world units on an unscaled node).</summary>
    public float FontSize { get; set; } = 1f;

    /// <summary>True: the letters face the camera. False: they lie in the node's XY plane and face −z.</summary>
    public bool Billboard { get; set; }

    /// <summary>
    /// The letters' box estimated without a font: the longest line's characters × <see cref="AverageAdvance"/> ×
    /// <see cref="FontSize"/> wide, the lines × <see cref="LineHeight"/> × <see cref="FontSize"/> tall,
    /// centred on the node. Planar text is flat (no depth). Billboard text may turn any way, so its box
    /// is the cube that holds the letters in every turn (edge = the flat box's diagonal).
    /// </summary>
    public override Bounds LocalBounds
    {
        get
        {
            var size = MathF.Max(0f, FontSize);
            var width = _longestLine * AverageAdvance * size;
            var height = _lines * LineHeight * size;
            if (!Billboard) return new Bounds(Vector3.Zero, new Vector3(width, height, 0f));
            var diagonal = MathF.Sqrt(width * width + height * height);
            return new Bounds(Vector3.Zero, new Vector3(diagonal));
        }
    }

    // Characters are counted as the reader sees them (a letter made of two UTF-16 units is one).
    private static void Measure(string text, out int longest, out int lines)
    {
        longest = 0;
        lines = text.Length == 0 ? 0 : 1;
        var current = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            if (rune.Value == '\r') continue;
            current++;
            if (current > longest) longest = current;
        }
    }
}
