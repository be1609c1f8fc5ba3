using Raylib_cs;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// The interface font: DejaVu Sans Bold, built into the program (desktop/fonts, its licence beside it),
/// so labels look the same on every machine, with or without fonts installed. raylib's built-in pixel
/// font is only the fallback for a font that cannot be read.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    /// <summary>The name under which the font file is built into the program.</summary>
    public const string ResourceName = "TrayRunner.Fonts.DejaVuSans-Bold.ttf";

    // raylib's pixel font draws its capitals 7 pixels tall in a 10-pixel cell.
    private const float PixelFontCapRatio = 0.7f;
    // Glyphs are rasterised once, large, and scaled down smoothly: labels pop and grow.
    private const int LoadSize = 96;
    private readonly bool _owned;

    private readonly float _capRatio = PixelFontCapRatio;

    public UiFont(ILog log)
    {
        var file = ReadBuiltIn();
        if (file is not null)
        {
            var codepoints = Codepoints();
            Font font;
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
            {
                var type = ".ttf\0"u8;
                fixed (byte* t = type) font = Raylib.LoadFontFromMemory((sbyte*)t, data, file.Length, LoadSize, cps, codepoints.Length);
            }
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                Font = font;
                BuiltIn = true;
                _owned = true;
                // A capital's outline is as tall as the font's capitals: the measure world labels are sized by.
                var h = font.Recs[Raylib.GetGlyphIndex(font, 'H')].Height;
                if (h > 0) _capRatio = h / font.BaseSize;
                return;
            }
        }
        log.Warning("The built-in font could not be read; labels use the pixel font.");
        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }

    /// <summary>True when the shipped TrueType font is in use; false for raylib's pixel font.</summary>
    public bool BuiltIn { get; }

    /// <summary>The height in pixels of a capital letter drawn at <paramref name="fontSize"/> pixels.</summary>
    public float CapHeight(float fontSize) => fontSize * _capRatio;

    /// <summary>The font file's bytes as built into the program, or null when it is missing.</summary>
    public static byte[]? ReadBuiltIn()
    {
        using var stream = typeof(UiFont).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// The characters rasterised: printable ASCII and the few signs the game's labels use beyond it
    /// (times and minus signs, dashes, arrows, the ellipsis, typographic quotes and the degree sign).
    /// </summary>
    public static int[] Codepoints()
    {
        int[] extra = ['×', '÷', '−', '–', '—', '…', '←', '↑', '→', '↓', '°', '·', '‘', '’', '“', '”', '%'];
        var list = new List<int>(95 + extra.Length);
        for (var c = 32; c < 127; c++) list.Add(c);
        foreach (var c in extra)
            if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
