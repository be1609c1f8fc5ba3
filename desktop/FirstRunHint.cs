using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// "Drag to steer" over the first level of a fresh install: a fingertip swinging between two arrows
/// until the player first drags or steers with a key or the pad, then never again (a flag in the
/// settings store). Drawn by the desktop over the scene, so the scene's state, and with it a
/// recording's hash, is the same with or without it.
/// </summary>
internal sealed unsafe class FirstRunHint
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
        Showing = allowed && store.GetInt(SeenKey) == 0 && store.GetInt(DesktopApp.LevelKey) == 0;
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

    /// <summary>Draws the hint over the street ahead of the runner, clear of the tray and the HUD.</summary>
    public void Draw(UiFont font, int width, int height)
    {
        if (!Showing) return;
        var s = Engine.Canvas.ScaleFor(width, height);
        var o = Engine.Canvas.OffsetFor(width, height);
        var centre = o + new Vector2(Engine.Canvas.ReferenceWidth / 2f, 1000f) * s;
        var reach = 250f * s;
        // Fades in over the first half second so it does not pop over the level's first frame.
        var alpha = (byte)(255 * Math.Clamp(_time * 2f, 0f, 1f));
        var white = new Color((byte)255, (byte)255, (byte)255, alpha);
        var shade = new Color((byte)0, (byte)0, (byte)0, (byte)(alpha * 0.35f));

        Raylib.DrawRectangleRounded(new Rectangle(centre.X - reach - 60f * s, centre.Y - 34f * s, 2f * (reach + 60f * s), 68f * s), 1f, 12, shade);
        DrawArrow(centre + new Vector2(-reach - 20f * s, 0), -1f, 36f * s, white);
        DrawArrow(centre + new Vector2(reach + 20f * s, 0), 1f, 36f * s, white);

        var swing = MathF.Sin(_time * 2.6f);
        var tip = centre + new Vector2(swing * reach * 0.85f, 0f);
        // A fading trail behind the fingertip shows which way it goes.
        for (var k = 1; k <= 4; k++)
        {
            var back = centre + new Vector2(MathF.Sin(_time * 2.6f - k * 0.12f) * reach * 0.85f, 0f);
            Raylib.DrawCircleV(back, (30f - k * 4f) * s, new Color((byte)255, (byte)255, (byte)255, (byte)(alpha * (0.35f - k * 0.07f))));
        }
        DrawHand(tip, s, white, shade);

        var size = 72f * s;
        fixed (byte* p = _text)
        {
            var m = Raylib.MeasureTextEx(font.Font, (sbyte*)p, size, size * 0.02f);
            var at = new Vector2(centre.X - m.X / 2f, centre.Y - 190f * s);
            Raylib.DrawTextEx(font.Font, (sbyte*)p, at + new Vector2(0, size * 0.06f), size, size * 0.02f, shade);
            Raylib.DrawTextEx(font.Font, (sbyte*)p, at, size, size * 0.02f, white);
        }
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
