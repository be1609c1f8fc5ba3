using System.Numerics;
using System.Text;
using Raylib_cs;
using TrayRunner.Engine;
using EngineImage = TrayRunner.Engine.Image;
using EngineRect = TrayRunner.Engine.Rect;

namespace TrayRunner.Desktop;

/// <summary>
/// Draws every canvas over the scene in draw order (parents first, later siblings on top): images
/// in their shapes and fill, sliders, labels in the system font, buttons tinted by their state.
/// </summary>
internal sealed unsafe class CanvasDrawer
{
    private sealed class TextBytes
    {
        public string? Value;
        public byte[] Utf8 = new byte[MinBytes];
    }

    // Room for a label's letters before its buffer must grow: the HUD's longest lines fit.
    private const int MinBytes = 64;
    // Labels the drawer is ready for before it allocates: more than the HUD, its panels and a
    // screenful of pop-ups hold at once.
    private const int Labels = 128;

    private readonly GpuCache _gpu;
    private readonly UiFont _font;
    private readonly List<RectTransform> _order = new(128);
    // Each label's bytes, kept under the drawer's shared cache policy like the GPU's copies.
    private readonly GpuLedger<Text, TextBytes> _texts = new(Labels);
    private readonly List<TextBytes> _released = new(Labels);
    // Buffers of labels let go, handed to the next new label: a pop-up appearing mid-level, or a
    // panel's label drawn for the first time, costs no allocation.
    private readonly Stack<TextBytes> _free = new(Labels);
    private readonly Vector2[] _star = new Vector2[12];

    public CanvasDrawer(GpuCache gpu, UiFont font)
    {
        _gpu = gpu;
        _font = font;
        for (var i = 0; i < Labels; i++) _free.Push(new TextBytes());
    }

    public void Draw(Runtime runtime, int width, int height)
    {
        _texts.NextFrame();
        runtime.Events.CollectDrawOrder(_order);
        if (_order.Count == 0) return;
        // Flat shapes have no outside: draw them whichever way they wind.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var scale = Engine.Canvas.ScaleFor(width, height);
        for (var i = 0; i < _order.Count; i++)
        {
            var rt = _order[i];
            if (!rt.Enabled) continue;
            var rect = rt.GetScreenRect(width, height);
            if (rect.Width <= 0.01f || rect.Height <= 0.01f) continue;
            var comps = rt.Node.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case EngineImage { IsVisible: true } image: DrawImage(image, rect, scale); break;
                    case Slider { IsVisible: true } slider: DrawSlider(slider, rect); break;
                    case Text { IsVisible: true } text: DrawText(text, rect, scale * ScaleOf(rt)); break;
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // The letters follow the pops of their rect: the height ratio of drawn to laid-out rect.
    private static float ScaleOf(RectTransform rt)
    {
        var layout = rt.LayoutRect;
        return layout.Height > 0 ? rt.ReferenceRect.Height / layout.Height : 1f;
    }

    private void DrawImage(EngineImage image, EngineRect rect, float scale)
    {
        var color = image.Color;
        var button = image.Node.GetComponent<Button>();
        if (button is not null) color = DrawSpace.Multiply(color, button.CurrentTint);
        if (color.A <= 0.001f || image.FillAmount <= 0f) return;
        var c = DrawSpace.ToColor(color);
        var clip = image.FillAmount < 1f;
        if (clip)
        {
            var shown = image.FilledRect(rect);
            Raylib.BeginScissorMode((int)MathF.Floor(shown.X), (int)MathF.Floor(rect.Y - 1), (int)MathF.Ceiling(shown.Width), (int)MathF.Ceiling(rect.Height + 2));
        }
        var rec = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (image.Texture is { } texture)
        {
            var tex = _gpu.Texture(texture);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rec, Vector2.Zero, 0f, c);
        }
        else
        {
            switch (image.Shape)
            {
                case ImageShape.Rectangle:
                    Raylib.DrawRectangleRec(rec, c);
                    break;
                case ImageShape.RoundedRectangle:
                    var radius = MathF.Min(image.CornerRadius * scale, MathF.Min(rect.Width, rect.Height) / 2f);
                    Raylib.DrawRectangleRounded(rec, radius / (MathF.Min(rect.Width, rect.Height) / 2f), 10, c);
                    break;
                case ImageShape.Circle:
                    var centre = rect.Center;
                    Raylib.DrawEllipse((int)centre.X, (int)centre.Y, rect.Width / 2f, rect.Height / 2f, c);
                    break;
                case ImageShape.Star:
                    DrawStar(rect, c);
                    break;
            }
        }
        if (clip) Raylib.EndScissorMode();
    }

    private void DrawStar(EngineRect rect, Color color)
    {
        var centre = rect.Center;
        var outer = new Vector2(rect.Width / 2f, rect.Height / 2f);
        // The star's points sit on the ellipse; the centre of mass is a touch low, so nudge it up.
        centre.Y += outer.Y * 0.06f;
        _star[0] = centre;
        for (var i = 0; i <= 10; i++)
        {
            var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? 1f : 0.45f;
            _star[i + 1] = centre + new Vector2(MathF.Cos(angle) * outer.X, MathF.Sin(angle) * outer.Y) * r;
        }
        fixed (Vector2* p = _star) Raylib.DrawTriangleFan(p, _star.Length, color);
    }

    private static void DrawSlider(Slider slider, EngineRect rect)
    {
        var trackHeight = rect.Height * 0.55f;
        var track = new Rectangle(rect.X, rect.Y + (rect.Height - trackHeight) / 2f, rect.Width, trackHeight);
        Raylib.DrawRectangleRounded(track, 1f, 10, DrawSpace.ToColor(slider.TrackColor));
        if (slider.Value > 0f)
        {
            var fill = track with { Width = MathF.Max(track.Height, track.Width * slider.Value) };
            Raylib.DrawRectangleRounded(fill, 1f, 10, DrawSpace.ToColor(slider.FillColor));
        }
        if (slider.HandleColor.A > 0.001f)
        {
            var centre = slider.HandleCenter(rect);
            var radius = rect.Height * 0.5f;
            Raylib.DrawCircleV(centre + new Vector2(0, radius * 0.12f), radius, DesktopPalette.Canvas.HandleShadow);
            Raylib.DrawCircleV(centre, radius, DrawSpace.ToColor(slider.HandleColor));
        }
    }

    private void DrawText(Text text, EngineRect rect, float scale)
    {
        if (string.IsNullOrEmpty(text.Value) || text.Color.A <= 0.001f) return;
        if (!_texts.TryUse(text, out var bytes))
        {
            bytes = Take();
            _texts.Add(text, bytes);
        }
        if (!ReferenceEquals(bytes.Value, text.Value))
        {
            // Encoded once per change of the label, never per frame, and into the label's own buffer
            // while it fits: a counter ticking up needs no new one. The same text in a new string is
            // not a change.
            var changed = !string.Equals(bytes.Value, text.Value, StringComparison.Ordinal);
            bytes.Value = text.Value;
            if (changed)
            {
                var length = Encoding.UTF8.GetByteCount(text.Value);
                if (bytes.Utf8.Length < length + 1) bytes.Utf8 = new byte[Math.Max(length + 1, 2 * bytes.Utf8.Length)];
                Encoding.UTF8.GetBytes(text.Value, bytes.Utf8);
                bytes.Utf8[length] = 0;
            }
        }
        var size = text.FontSize * scale;
        if (size < 1f) return;
        var midY = rect.Y + rect.Height / 2f;
        var (at, pivot) = text.Alignment switch
        {
            TextAlignment.Left => (new Vector2(rect.X, midY), TextPen.Left),
            TextAlignment.Right => (new Vector2(rect.X + rect.Width, midY), TextPen.Right),
            _ => (new Vector2(rect.X + rect.Width / 2f, midY), TextPen.Centre),
        };
        TextPen.Draw(_font, bytes.Utf8, at, pivot, size, DrawSpace.ToColor(text.Color),
            shadow: DrawSpace.ToColor(text.ShadowColor), shadowDrop: size * 0.06f);
    }

    /// <summary>
    /// Keeps the bytes of the labels the scene still holds and forgets the rest under the shared cache
    /// policy (<see cref="GpuLedgerPolicy"/>); called when the scene drawer sweeps, so right after a
    /// scene swap (<paramref name="sceneChanged"/>) a finished scene's labels are let go at once rather
    /// than keeping that whole scene alive.
    /// </summary>
    public void Sweep(Runtime runtime, bool sceneChanged)
    {
        var labels = runtime.Registry.Of<Text>();
        for (var i = 0; i < labels.Count; i++) _texts.TryUse(labels[i], out _);
        _texts.Sweep(sceneChanged, _released);
        for (var i = 0; i < _released.Count; i++)
        {
            // Forgotten text, kept buffer: the label that takes it next re-encodes anyway.
            _released[i].Value = null;
            _free.Push(_released[i]);
        }
        _released.Clear();
    }

    private TextBytes Take() => _free.Count > 0 ? _free.Pop() : new TextBytes();
}
