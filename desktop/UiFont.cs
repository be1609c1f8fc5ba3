using System.Diagnostics;
using Raylib_cs;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>The interface font: a TTF found on the system, else raylib's built-in font.</summary>
internal sealed unsafe class UiFont : IDisposable
{
    // raylib's pixel font draws its capitals 7 pixels tall in a 10-pixel cell.
    private const float PixelFontCapRatio = 0.7f;
    // Glyphs are rasterised once, large, and scaled down smoothly: labels pop and grow.
    private const int LoadSize = 96;
    private readonly bool _owned;

    // Printable ASCII and the few signs the feedback writes: the gates' "×3" and "÷2", a loss's "−4".
    private static readonly int[] Glyphs = MakeGlyphs();

    private static int[] MakeGlyphs()
    {
        var extra = new[] { 0x00D7, 0x00F7, 0x2212 };
        var all = new int[95 + extra.Length];
        for (var i = 0; i < 95; i++) all[i] = 32 + i;
        extra.CopyTo(all, 95);
        return all;
    }
    private readonly float _capRatio = PixelFontCapRatio;

    public UiFont(ILog log)
    {
        var path = FindSystemFont();
        if (path is not null)
        {
            var font = Raylib.LoadFontEx(path, LoadSize, Glyphs, Glyphs.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                Font = font;
                Path = path;
                _owned = true;
                // A capital's outline is as tall as the font's capitals: the measure world labels are sized by.
                var h = font.Recs[Raylib.GetGlyphIndex(font, 'H')].Height;
                if (h > 0) _capRatio = h / font.BaseSize;
                return;
            }
        }
        log.Warning("No TrueType font found on this system; labels use the built-in pixel font.");
        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }

    /// <summary>The height in pixels of a capital letter drawn at <paramref name="fontSize"/> pixels.</summary>
    public float CapHeight(float fontSize) => fontSize * _capRatio;

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    /// <summary>A bold sans-serif TTF: fontconfig's choice on Linux, the usual folders elsewhere.</summary>
    public static string? FindSystemFont()
    {
        var candidates = new List<string>();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var matched = FontConfigMatch("sans-serif:bold");
            if (matched is not null) candidates.Add(matched);
            candidates.Add("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
            candidates.Add("/usr/share/fonts/TTF/DejaVuSans-Bold.ttf");
            candidates.Add("/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf");
            candidates.Add("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        }
        else if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            candidates.Add(System.IO.Path.Combine(fonts, "segoeuib.ttf"));
            candidates.Add(System.IO.Path.Combine(fonts, "arialbd.ttf"));
            candidates.Add(System.IO.Path.Combine(fonts, "arial.ttf"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            candidates.Add("/System/Library/Fonts/Supplemental/Arial Bold.ttf");
            candidates.Add("/Library/Fonts/Arial Bold.ttf");
            candidates.Add("/System/Library/Fonts/Supplemental/Arial.ttf");
        }
        foreach (var c in candidates)
        {
            // raylib reads TrueType and OpenType outlines; collections and bitmap fonts it cannot.
            var ext = System.IO.Path.GetExtension(c).ToLowerInvariant();
            if ((ext == ".ttf" || ext == ".otf") && File.Exists(c)) return c;
        }
        return null;
    }

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig: fall back to the usual folders
        }
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
