using System.Numerics;
using Raylib_cs;

namespace TrayRunner.Desktop;

/// <summary>
/// Measures and draws a line of the interface font in one call: the desktop's labels, menus, hints and
/// notes all place text by a point and a pivot on the text's box, so each site no longer measures,
/// offsets and draws by hand. Texts are NUL-terminated UTF-8 (a label's own buffer, kept between
/// frames), so drawing allocates nothing.
/// </summary>
internal static unsafe class TextPen
{
    /// <summary>The letter spacing most labels use, as a share of the font size.</summary>
    public const float SpacingShare = 0.02f;

    /// <summary>The pivot of a box's top-left corner.</summary>
    public static readonly Vector2 TopLeft = new(0f, 0f);

    /// <summary>The pivot of a box's top edge, halfway across.</summary>
    public static readonly Vector2 Top = new(0.5f, 0f);

    /// <summary>The pivot of a box's left edge, halfway down.</summary>
    public static readonly Vector2 Left = new(0f, 0.5f);

    /// <summary>The pivot of a box's middle.</summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The pivot of a box's right edge, halfway down.</summary>
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>
    /// The size in pixels of <paramref name="text"/> at <paramref name="size"/> pixels, with
    /// <paramref name="spacing"/> pixels between letters (null: the usual share of the size).
    /// </summary>
    public static Vector2 Measure(UiFont font, ReadOnlySpan<byte> text, float size, float? spacing = null)
    {
        fixed (byte* p = text) return Raylib.MeasureTextEx(font.Font, (sbyte*)p, size, spacing ?? size * SpacingShare);
    }

    /// <summary>The size in pixels of a managed string (for screens that draw once in a while, not per frame).</summary>
    public static Vector2 Measure(UiFont font, string text, float size, float? spacing = null) =>
        Raylib.MeasureTextEx(font.Font, text, size, spacing ?? size * SpacingShare);

    /// <summary>
    /// Draws <paramref name="text"/> so that the point <paramref name="pivot"/> of its box (0,0 its
    /// top left, 1,1 its bottom right) lands on <paramref name="at"/> (screen pixels). A
    /// <paramref name="shadow"/> with some alpha is drawn first, <paramref name="shadowDrop"/> pixels
    /// lower. Returns the text's size in pixels.
    /// </summary>
    public static Vector2 Draw(UiFont font, ReadOnlySpan<byte> text, Vector2 at, Vector2 pivot, float size, Color color,
        float? spacing = null, Color shadow = default, float shadowDrop = 0f)
    {
        var gap = spacing ?? size * SpacingShare;
        fixed (byte* p = text)
        {
            var m = Raylib.MeasureTextEx(font.Font, (sbyte*)p, size, gap);
            var corner = Corner(at, pivot, m);
            if (shadow.A > 0)
                Raylib.DrawTextEx(font.Font, (sbyte*)p, corner + new Vector2(0f, shadowDrop), size, gap, shadow);
            Raylib.DrawTextEx(font.Font, (sbyte*)p, corner, size, gap, color);
            return m;
        }
    }

    /// <summary>As <see cref="Draw(UiFont, ReadOnlySpan{byte}, Vector2, Vector2, float, Color, float?, Color, float)"/> for a managed string (not per frame: it is encoded on every call).</summary>
    public static Vector2 Draw(UiFont font, string text, Vector2 at, Vector2 pivot, float size, Color color, float? spacing = null)
    {
        var gap = spacing ?? size * SpacingShare;
        var m = Raylib.MeasureTextEx(font.Font, text, size, gap);
        Raylib.DrawTextEx(font.Font, text, Corner(at, pivot, m), size, gap, color);
        return m;
    }

    /// <summary>
    /// The font size, at most <paramref name="size"/>, at which <paramref name="text"/> fits in
    /// <paramref name="maxWidth"/> pixels (letter spacing the usual share of the size).
    /// </summary>
    public static float FitSize(UiFont font, ReadOnlySpan<byte> text, float size, float maxWidth) =>
        FitSize(size, Measure(font, text, size).X, maxWidth);

    /// <summary>
    /// The font size, at most <paramref name="size"/>, at which a text <paramref name="width"/> pixels
    /// wide at that size fits in <paramref name="maxWidth"/> pixels (the width grows with the size).
    /// </summary>
    public static float FitSize(float size, float width, float maxWidth) =>
        width > maxWidth && width > 0 ? size * maxWidth / width : size;

    /// <summary>The top-left corner of a box of <paramref name="size"/> pixels whose point <paramref name="pivot"/> lies on <paramref name="at"/>.</summary>
    public static Vector2 Corner(Vector2 at, Vector2 pivot, Vector2 size) => at - size * pivot;
}
