using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;
using TrayRunner.Level;

namespace TrayRunner.Desktop;

/// <summary>
/// "Drag to steer", with a swinging hand, the mouse and the steering keys: shown while a level waits
/// for its first input, and over the first level of a fresh install until the player first drags or
/// steers with a key or the pad, then never again (a flag in the settings store). Drawn by the desktop
/// over the scene, so the scene's state, and with it a recording's hash, is the same with or without it.
/// </summary>
internal sealed class FirstRunHint
{
    /// <summary>Settings key: 1 once the player has steered, so the hint is not shown again.</summary>
    public const string SeenKey = "SteerHintSeen";

    // A hand that has only just touched the screen is not yet a drag.
    private const float DragPixels = 0.5f;

    private readonly ISettingsStore _store;
    private readonly byte[] _text = "Drag to steer\0"u8.ToArray();
    private float _time;

    /// <param name="store">Where the flag lives.</param>
    /// <param name="allowed">False for runs that must not show it (a replay, the showcase).</param>
    public FirstRunHint(ISettingsStore store, bool allowed)
    {
        _store = store;
        Showing = allowed && store.GetInt(SeenKey) == 0 && LevelSession.FirstRun(store);
    }

    /// <summary>True until the player's first steer (or when the run does not show it at all).</summary>
    public bool Showing { get; private set; }

    /// <summary>Looks at the input a step has just used: any sideways drag ends the hint for good.</summary>
    public void Observe(InputSnapshot input, float dt)
    {
        if (!Showing) return;
        _time += dt;
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (MathF.Abs(input.GetTouch(i).DeltaPosition.X) < DragPixels) continue;
            Showing = false;
            _store.SetInt(SeenKey, 1);
            return;
        }
    }

    /// <summary>Moves the hint's animation on by <paramref name="dt"/> seconds while the level is held (no step to observe).</summary>
    public void Tick(float dt) => _time += dt;

    /// <summary>
    /// Draws the hint below the runner, over the near end of the road where nothing of the level
    /// comes (with <paramref name="waiting"/>, whether or not the first-run one is due): "Drag to
    /// steer" over a swinging hand, a mouse with its left button lit, and the A, D, ← and → keys.
    /// </summary>
    public void Draw(UiFont font, int width, int height, bool waiting)
    {
        if (!Showing && !waiting) return;
        var s = Engine.Canvas.ScaleFor(width, height);
        var o = Engine.Canvas.OffsetFor(width, height);
        var cx = Engine.Canvas.ReferenceWidth / 2f;
        // Fades in over the first half second so it does not pop over the level's first frame.
        var alpha = (byte)(255 * Math.Clamp(_time * 2f, 0f, 1f));
        var white = DesktopPalette.WithAlpha(DesktopPalette.Ink, alpha);
        var shade = DesktopPalette.WithAlpha(DesktopPalette.Black, (byte)(alpha * DesktopPalette.Hint.ShadeShare));
        var lit = DesktopPalette.WithAlpha(DesktopPalette.Hint.Lit, alpha);

        Raylib.DrawRectangleRounded(Screen(cx - PanelHalfWidth, PanelTop, 2f * PanelHalfWidth, PanelBottom - PanelTop, s, o), 0.3f, 12, shade);

        var size = 64f * s;
        TextPen.Draw(font, _text, new Vector2(o.X + cx * s, o.Y + (PanelTop + 22f) * s), TextPen.Top, size, white,
            shadow: shade, shadowDrop: size * 0.05f);

        // The hand and the mouse swing together, as a drag would move them.
        var swing = MathF.Sin(_time * 2.6f) * 45f;
        var rowY = PanelTop + 150f;
        var handAt = o + new Vector2(cx - 300f + swing, rowY - 20f) * s;
        for (var k = 1; k <= 3; k++)
        {
            var back = o + new Vector2(cx - 300f + MathF.Sin(_time * 2.6f - k * 0.14f) * 45f, rowY - 20f) * s;
            Raylib.DrawCircleV(back, (18f - k * 3f) * s, DesktopPalette.WithAlpha(DesktopPalette.Ink, (byte)(alpha * (0.3f - k * 0.07f))));
        }
        DrawHand(handAt, s * 0.5f, white, shade);
        DrawMouse(o + new Vector2(cx - 110f + swing, rowY + 20f) * s, s, white, lit, shade);

        // The keys: A and D, then the arrows, each a cap with its letter or an arrowhead.
        var capsLeft = cx + 20f;
        for (var k = 0; k < 4; k++)
        {
            var x = capsLeft + k * (CapSize + 14f) + (k >= 2 ? 24f : 0f);
            var cap = Screen(x, rowY - CapSize / 2f + 10f, CapSize, CapSize, s, o);
            Raylib.DrawRectangleRounded(cap, 0.25f, 8, white);
            Raylib.DrawRectangleRoundedLinesEx(cap, 0.25f, 8, 3f * s, shade);
            var centre = new Vector2(cap.X + cap.Width / 2f, cap.Y + cap.Height / 2f);
            if (k < 2) DrawLetter(font, k == 0 ? _a : _d, centre, 44f * s, shade);
            else DrawArrow(centre, k == 2 ? -1f : 1f, 18f * s, shade);
        }
    }

    // The hint's panel, in reference pixels: under the runner's feet, to the bottom of the canvas.
    private const float PanelTop = 1640f;
    private const float PanelBottom = 1890f;
    private const float PanelHalfWidth = 450f;
    private const float CapSize = 70f;

    private readonly byte[] _a = "A\0"u8.ToArray();
    private readonly byte[] _d = "D\0"u8.ToArray();

    /// <summary>The hint's panel in reference pixels (what it may cover).</summary>
    public static Rect PanelRect => new(Engine.Canvas.ReferenceWidth / 2f - PanelHalfWidth, PanelTop, 2f * PanelHalfWidth, PanelBottom - PanelTop);

    private static Rectangle Screen(float x, float y, float w, float h, float s, Vector2 o) => new(o.X + x * s, o.Y + y * s, w * s, h * s);

    private static void DrawLetter(UiFont font, byte[] letter, Vector2 centre, float size, Color colour)
    {
        TextPen.Draw(font, letter, centre, TextPen.Centre, size, colour, spacing: 0f);
    }

    // A mouse seen from above: the body, the split between its buttons, the left one lit.
    private static void DrawMouse(Vector2 centre, float s, Color body, Color lit, Color outline)
    {
        var w = 64f * s;
        var h = 96f * s;
        var r = new Rectangle(centre.X - w / 2f, centre.Y - h / 2f, w, h);
        Raylib.DrawRectangleRounded(r, 0.7f, 12, body);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.7f, 12, 3f * s, outline);
        var left = new Rectangle(r.X + 5f * s, r.Y + 5f * s, w / 2f - 7f * s, h * 0.38f);
        Raylib.DrawRectangleRounded(left, 0.6f, 8, lit);
        Raylib.DrawLineEx(new Vector2(centre.X, r.Y + 4f * s), new Vector2(centre.X, r.Y + h * 0.42f), 3f * s, outline);
    }

    // A pointing hand: the fingertip on the track, the finger and palm below it.
    private static void DrawHand(Vector2 tip, float s, Color colour, Color outline)
    {
        Raylib.DrawCircleV(tip, 34f * s, outline);
        Raylib.DrawCircleV(tip, 26f * s, colour);
        var finger = new Rectangle(tip.X - 22f * s, tip.Y, 44f * s, 110f * s);
        Raylib.DrawRectangleRounded(finger, 0.9f, 8, colour);
        var palm = new Rectangle(tip.X - 50f * s, tip.Y + 80f * s, 110f * s, 120f * s);
        Raylib.DrawRectangleRounded(palm, 0.5f, 10, colour);
        // The folded fingers' knuckles, drawn as shallow lines across the palm.
        for (var k = 0; k < 3; k++)
        {
            var y = tip.Y + (100f + 22f * k) * s;
            Raylib.DrawLineEx(new Vector2(tip.X + 18f * s, y), new Vector2(tip.X + 54f * s, y), 3f * s, outline);
        }
    }

    private static void DrawArrow(Vector2 at, float direction, float size, Color colour)
    {
        var a = at + new Vector2(direction * size, 0);
        var b = at + new Vector2(-direction * size * 0.6f, -size * 0.8f);
        var c = at + new Vector2(-direction * size * 0.6f, size * 0.8f);
        // Both windings: whichever way the corners turn on screen, one of them is drawn.
        Raylib.DrawTriangle(a, b, c, colour);
        Raylib.DrawTriangle(a, c, b, colour);
    }
}
