/*
 * Shades the whole window, then draws two centred lines of white text over it, with every text
 * size and the gap between the lines scaled to the window.
 */
using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>The pause screen: the frozen frame shaded, with a word on what to press.</summary>
internal sealed unsafe class PauseOverlay
{
    private readonly UiFont _font;
    /// <summary>
    /// The text goes to raylib as a bare pointer, so the zero byte has to end it.
    /// </summary>
    private readonly byte[] _title = "PAUSED\0"u8.ToArray();
    private readonly byte[] _hint = "Press Esc or P to go on\0"u8.ToArray();

    public PauseOverlay(UiFont font) => _font = font;

    public void Draw(int width, int height, Rgba shade)
    {
        Raylib.DrawRectangle(0, 0, width, height, DrawSpace.ToColor(shade));
        var scale = Engine.Canvas.ScaleFor(width, height);
        DrawCentred(_title, height * 0.45f, 120f * scale, width);
        DrawCentred(_hint, height * 0.45f + 120f * scale, 48f * scale, width);
    }

    private void DrawCentred(byte[] text, float y, float size, int width)
    {
        fixed (byte* p = text)
        {
            // Measuring and drawing must use the same size and spacing, or the text drifts off
            // centre.
            var m = Raylib.MeasureTextEx(_font.Font, (sbyte*)p, size, size * 0.02f);
            Raylib.DrawTextEx(_font.Font, (sbyte*)p, new Vector2((width - m.X) / 2f, y - m.Y / 2f), size, size * 0.02f, Color.White);
        }
    }
}
