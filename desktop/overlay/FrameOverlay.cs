using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// The F3 overlay: frames per second, frame time, step time (the runtime's own phase timings, with
/// physics and the components' steps apart), draw time and mesh draw calls, the bytes the game's
/// thread allocated per frame, and the mesh copies, triangles and shadow discs drawn. Averaged over a
/// quarter of a second and rewritten
/// then, so the numbers can be read; the text lives in fixed byte buffers, so showing it allocates
/// nothing (and the allocation figure measures the game, not the overlay).
/// </summary>
internal sealed class FrameOverlay
{
    private static readonly Color Ink = DesktopPalette.Overlay.Ink;
    private const double RefreshSeconds = 0.25;
    private const int Lines = 7;

    private readonly UiFont _font;
    private readonly byte[][] _text = new byte[Lines][];
    private double _since;
    private int _frames;
    private double _frameMs;
    private double _stepMs;
    private double _physicsMs;
    private double _componentsMs;
    private double _drawMs;
    private long _drawCalls;
    private long _copies;
    private long _triangles;
    private long _discs;
    private long _allocStart = -1;

    public FrameOverlay(UiFont font)
    {
        _font = font;
        for (var i = 0; i < Lines; i++) _text[i] = new byte[64];
        Write(0, "fps", 0, "");
    }

    /// <summary>Shown or not (F3 toggles).</summary>
    public bool Visible { get; set; }

    /// <summary>Counts one frame; call once per frame, shown or not, so the first figures are ready when it opens.</summary>
    /// <param name="frameSeconds">The wall-clock frame time.</param>
    /// <param name="timings">The runtime's phase timings of this frame (null when paused: no step ran).</param>
    /// <param name="drawMs">Milliseconds spent issuing the scene's draws.</param>
    /// <param name="drawCalls">Mesh draw calls this frame.</param>
    /// <param name="scene">The scene drawer, for this frame's copies, triangles and shadow discs; null leaves them out.</param>
    public void Count(float frameSeconds, FrameTimings? timings, double drawMs, int drawCalls, SceneDrawer? scene = null)
    {
        if (!Visible)
        {
            _allocStart = -1;
            return;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_allocStart < 0)
        {
            Restart(allocated);
            return;
        }
        _frames++;
        _since += frameSeconds;
        _frameMs += frameSeconds * 1000.0;
        if (timings is not null)
        {
            _stepMs += timings.TotalMs;
            _physicsMs += timings[FramePhase.Physics];
            _componentsMs += timings[FramePhase.FirstFrame] + timings[FramePhase.Update] + timings[FramePhase.Tasks] + timings[FramePhase.LateUpdate];
        }
        _drawMs += drawMs;
        _drawCalls += drawCalls;
        if (scene is not null)
        {
            _copies += scene.MeshCopies;
            _triangles += scene.Triangles;
            _discs += scene.ShadowDiscs;
        }
        if (_since < RefreshSeconds) return;
        var n = (double)_frames;
        Write(0, "fps ", Raylib.GetFPS(), "");
        WriteMs(1, "frame ", _frameMs / n);
        WriteMs(2, "step ", _stepMs / n, " draw ", _drawMs / n);
        WriteMs(3, "physics ", _physicsMs / n, " steps ", _componentsMs / n);
        Write(4, "draw calls ", _drawCalls / (double)_frames, "");
        Write(5, "alloc/frame ", (allocated - _allocStart) / n, " B");
        WriteCounts(6, _copies / n, _triangles / n, _discs / n);
        Restart(allocated);
    }

    /// <summary>
    /// Draws the figures over everything in the bottom left corner: the HUD keeps its text along the
    /// top edge and the result panel in the middle, so this corner hides none of it.
    /// </summary>
    public void Draw(int width, int height)
    {
        if (!Visible) return;
        var (x, y, w, h, size, pad) = Box(width, height);
        Raylib.DrawRectangle((int)x, (int)y, (int)w, (int)h, DesktopPalette.Overlay.Backdrop);
        for (var i = 0; i < Lines; i++)
            TextPen.Draw(_font, _text[i], new Vector2(x + pad, y + pad + i * size * 1.15f), TextPen.TopLeft, size, Ink, spacing: 1f);
    }

    // The backdrop's place and size in pixels, with the letter size and margin inside it.
    private (float X, float Y, float W, float H, float Size, float Pad) Box(int width, int height)
    {
        var size = Math.Clamp(height / 48f, 14f, 32f);
        var pad = size * 0.5f;
        var widest = 0f;
        for (var i = 0; i < Lines; i++)
            widest = Math.Max(widest, TextPen.Measure(_font, _text[i], size, spacing: 1f).X);
        var w = MathF.Ceiling(widest + pad * 2);
        var h = MathF.Ceiling(Lines * size * 1.15f + pad * 2);
        return (0f, Math.Max(0f, height - h), w, h, size, pad);
    }

    private void Restart(long allocated)
    {
        _allocStart = allocated;
        _frames = 0;
        _since = _frameMs = _stepMs = _physicsMs = _componentsMs = _drawMs = 0;
        _drawCalls = _copies = _triangles = _discs = 0;
    }

    private void WriteCounts(int line, double copies, double triangles, double discs)
    {
        var span = _text[line].AsSpan();
        var n = Put(span, "copies ");
        n += Put(span[n..], copies, "0");
        n += Put(span[n..], " tris ");
        n += Put(span[n..], triangles, "0");
        n += Put(span[n..], " shadows ");
        n += Put(span[n..], discs, "0");
        span[n] = 0;
    }

    private void WriteMs(int line, string a, double x, string b = "", double y = double.NaN)
    {
        var span = _text[line].AsSpan();
        var n = Put(span, a);
        n += Put(span[n..], x, "0.00");
        n += Put(span[n..], " ms");
        if (!double.IsNaN(y))
        {
            n += Put(span[n..], b);
            n += Put(span[n..], y, "0.00");
            n += Put(span[n..], " ms");
        }
        span[n] = 0;
    }

    private void Write(int line, string a, double x, string unit)
    {
        var span = _text[line].AsSpan();
        var n = Put(span, a);
        n += Put(span[n..], x, "0");
        n += Put(span[n..], unit);
        span[n] = 0;
    }

    // Labels are ASCII constants: copied byte by byte, no encoder, no allocation.
    private static int Put(Span<byte> into, string ascii)
    {
        var n = Math.Min(ascii.Length, into.Length - 1);
        for (var i = 0; i < n; i++) into[i] = (byte)ascii[i];
        return n;
    }

    private static int Put(Span<byte> into, double value, string format) =>
        value.TryFormat(into[..^1], out var n, format, CultureInfo.InvariantCulture) ? n : 0;
}
