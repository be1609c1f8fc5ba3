using System.Numerics;
using System.Text;
using Raylib_cs;
using Runtime = TrayRunner.Engine.Runtime;
using TextRenderer = TrayRunner.Engine.TextRenderer;

namespace TrayRunner.Desktop;

/// <summary>
/// The letters of each distinct world label, drawn once into a texture of their own (white, so one
/// texture serves every colour) and kept while some label shows them. A label whose text changes
/// gets the texture of its new text; a text no label has shown for a while is let go.
/// </summary>
internal sealed unsafe class WorldTextTextures : IDisposable
{
    // A clear margin round the letters, so smooth sampling and smaller mip levels do not clip them.
    private const int Padding = 4;
    // Textures wider than this get smaller letters: a very long label must not ask for a huge texture.
    private const int MaxWidth = 2048;

    /// <summary>One text's texture, held by value in the ledger: a new text costs a texture, not an object.</summary>
    public struct Entry
    {
        public Raylib_cs.Texture2D Texture;
        /// <summary>The texture's size in capital heights: times the label's font size gives its size in the world.</summary>
        public Vector2 SizeInCaps;
    }

    private readonly UiFont _font;
    // By the text's characters: two labels showing the same text share one texture.
    private readonly GpuLedger<string, Entry> _byText = new(StringComparer.Ordinal);
    private readonly List<Entry> _released = new(32);
    private byte[] _utf8 = new byte[64];

    public WorldTextTextures(UiFont font) => _font = font;

    /// <summary>Counts a frame of the bookkeeping (once per frame drawn).</summary>
    public void NextFrame() => _byText.NextFrame();

    /// <summary>
    /// Keeps the textures of the texts the scene's labels still show, and lets go of the rest under
    /// the drawer's shared cache policy (<see cref="GpuLedgerPolicy"/>): every so often, and at once
    /// after a scene swap (<paramref name="sceneChanged"/>).
    /// </summary>
    public void Sweep(Runtime runtime, bool sceneChanged)
    {
        var labels = runtime.Registry.Of<TextRenderer>();
        for (var i = 0; i < labels.Count; i++)
            if (labels[i].Text.Length > 0) _byText.TryUse(labels[i].Text, out _);
        _byText.Sweep(sceneChanged, _released);
        for (var i = 0; i < _released.Count; i++) Raylib.UnloadTexture(_released[i].Texture);
        _released.Clear();
    }

    /// <summary>The texture showing <paramref name="text"/>, drawn now if no label has shown it lately; false if it cannot be drawn.</summary>
    public bool TryGet(string text, out Entry entry)
    {
        if (_byText.TryUse(text, out entry)) return true;
        if (Render(text) is not { } drawn) return false;
        _byText.Add(text, drawn);
        entry = drawn;
        return true;
    }

    /// <summary>
    /// Draws <paramref name="text"/>'s texture now if there is none, and keeps it for the run: the
    /// texts of labels that arrive only late in a level are ready before it starts.
    /// </summary>
    public void Keep(string text)
    {
        if (_byText.TryUse(text, out _)) _byText.Pin(text);
        else if (Render(text) is { } drawn) _byText.Add(text, drawn, pinned: true);
    }

    private Entry? Render(string text)
    {
        // One grow-only buffer for the letters being drawn: a label's new text costs a texture, not garbage.
        var length = Encoding.UTF8.GetByteCount(text);
        if (_utf8.Length < length + 1) _utf8 = new byte[Math.Max(length + 1, 2 * _utf8.Length)];
        Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        var utf8 = _utf8;
        var font = _font.Font;
        // The pixel font is tiny: draw it a few times larger, in whole steps so it stays crisp.
        var size = (float)(font.BaseSize >= 32 ? font.BaseSize : font.BaseSize * 4);
        Image image;
        fixed (byte* p = utf8)
        {
            var measured = TextPen.Measure(_font, utf8, size);
            if (measured.X < 1f || measured.Y < 1f) return null;
            if (measured.X > MaxWidth - 2 * Padding) size *= (MaxWidth - 2 * Padding) / measured.X;
            image = Raylib.ImageTextEx(font, (sbyte*)p, size, size * TextPen.SpacingShare, Color.White);
        }
        if (image.Width <= 0 || image.Height <= 0) return null;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageResizeCanvas(ref image, image.Width + 2 * Padding, image.Height + 2 * Padding, Padding, Padding, new Color(255, 255, 255, 0));
        // Every texel white, only the coverage in alpha: smooth sampling then blends letters into
        // see-through white, never into black, so no dark fringe shows round them.
        var px = (byte*)image.Data;
        for (var i = 0; i < image.Width * image.Height; i++)
        {
            px[i * 4] = 255;
            px[i * 4 + 1] = 255;
            px[i * 4 + 2] = 255;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        var entry = new Entry
        {
            Texture = texture,
            SizeInCaps = new Vector2(image.Width, image.Height) / _font.CapHeight(size),
        };
        Raylib.UnloadImage(image);
        // Labels are read from near and far: mip levels keep the distant ones from shimmering.
        Raylib.GenTextureMipmaps(ref entry.Texture);
        Raylib.SetTextureFilter(entry.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
        return entry;
    }

    public void Dispose()
    {
        _byText.ReleaseAll(_released);
        for (var i = 0; i < _released.Count; i++) Raylib.UnloadTexture(_released[i].Texture);
        _released.Clear();
    }
}
