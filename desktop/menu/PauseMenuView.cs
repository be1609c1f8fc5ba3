using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;
using EngineRect = TrayRunner.Engine.Rect;

namespace TrayRunner.Desktop;

/// <summary>
/// Draws the pause menu over the frozen frame and turns the mouse or a finger into menu actions
/// (through <see cref="MenuPointer"/>): hovering focuses a row, a press and release on a row works it,
/// pressing on a slider drags it.
/// Laid out in the interface's reference pixels, so it scales with the window like the HUD.
/// Every label is made once; a frame of the menu allocates nothing.
/// </summary>
internal sealed class PauseMenuView
{
    private const float PanelX = 120f;
    private const float PanelWidth = 840f;
    private const float TitleY = 335f;
    private const float FirstRowY = 425f;
    private const float RowHeight = 100f;
    private const float RowGap = 12f;
    // The "Sound" heading sits above the master volume row.
    private const float SoundHeadingGap = 70f;
    private const float TrackLeft = 420f;
    private const float TrackRight = 190f;

    private static readonly Rgba Shade = DesktopPalette.Menu.Shade;
    private static readonly Color RowColor = DesktopPalette.Menu.Row;
    private static readonly Color FocusColor = DesktopPalette.Menu.Focus;
    private static readonly Color AskColor = DesktopPalette.Menu.Ask;
    private static readonly Color TrackColor = DesktopPalette.Menu.Track;
    private static readonly Color FillColor = DesktopPalette.Menu.Fill;
    private static readonly Color Dim = DesktopPalette.Menu.Dim;
    private static readonly Color NoteColor = DesktopPalette.Menu.Note;

    private readonly UiFont _font;
    private readonly byte[][] _labels;
    private readonly byte[] _title = "PAUSED\0"u8.ToArray();
    private readonly byte[] _soundHeading = "Sound\0"u8.ToArray();
    private readonly byte[] _hint = "Esc resumes   arrows + Enter choose\0"u8.ToArray();
    private readonly byte[] _askQuit = "Quit the game?\0"u8.ToArray();
    private readonly byte[] _askHint = "Enter or click again quits   Esc stays\0"u8.ToArray();
    private readonly byte[] _faster = "higher = faster\0"u8.ToArray();
    private readonly byte[] _on = "On\0"u8.ToArray();
    private readonly byte[] _off = "Off\0"u8.ToArray();
    private readonly byte[] _number = new byte[8];

    /// <summary>The note shown under the menu while progress is not being saved (NUL-ended), or null.</summary>
    public byte[]? SaveNote { get; set; }

    private readonly MenuPointer _pointer = new();

    public PauseMenuView(UiFont font)
    {
        _font = font;
        _labels = new byte[PauseMenu.ItemCount][];
        for (var i = 0; i < _labels.Length; i++) _labels[i] = System.Text.Encoding.UTF8.GetBytes(Label((MenuItem)i) + "\0");
    }

    private static string Label(MenuItem item) => item switch
    {
        MenuItem.Resume => "Resume",
        MenuItem.Restart => "Restart level",
        MenuItem.MasterVolume => "Master",
        MenuItem.MusicVolume => "Music",
        MenuItem.EffectsVolume => "Effects",
        MenuItem.Mute => "Mute",
        MenuItem.Fullscreen => "Fullscreen",
        MenuItem.Steering => "Steering",
        MenuItem.DirectSteering => "Steering: direct",
        MenuItem.WaitToStart => "Wait to start",
        _ => "Quit",
    };

    /// <summary>The row's rectangle in reference pixels.</summary>
    public static EngineRect RowRect(MenuItem item)
    {
        var i = (int)item;
        var y = FirstRowY + i * (RowHeight + RowGap) + (item >= MenuItem.MasterVolume ? SoundHeadingGap : 0f);
        return new EngineRect(PanelX, y, PanelWidth, RowHeight);
    }

    /// <summary>
    /// Reads the mouse or the first touch and works the menu with it; returns what the host must do.
    /// </summary>
    /// <param name="width">Render width in pixels.</param>
    /// <param name="height">Render height in pixels.</param>
    /// <param name="instantClicks">Clicks pressed and let go since the last frame, which the button's state never showed.</param>
    public MenuCommand HandlePointer(PauseMenu menu, int width, int height, int instantClicks = 0)
    {
        var touches = Raylib.GetTouchPointCount();
        var screen = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var down = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        return _pointer.Handle(menu, Engine.Canvas.ScreenToReference(screen, width, height), down, instantClicks);
    }

    /// <summary>Draws the shade, the panel and every row, the focused one lit.</summary>
    public void Draw(PauseMenu menu, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, DrawSpace.ToColor(Shade));
        var s = Engine.Canvas.ScaleFor(width, height);
        var o = Engine.Canvas.OffsetFor(width, height);
        var panel = new EngineRect(PanelX - 40f, 250f, PanelWidth + 80f, RowRect(MenuItem.Quit).Y + RowHeight + 150f - 250f);
        Raylib.DrawRectangleRounded(ToScreen(panel, s, o), 0.06f, 10, DesktopPalette.Menu.Panel);
        DrawText(_title, new Vector2(Engine.Canvas.ReferenceWidth / 2f, TitleY), 110f, s, o, DesktopPalette.Ink, centred: true);
        var heading = RowRect(MenuItem.MasterVolume);
        DrawText(_soundHeading, new Vector2(PanelX + 10f, heading.Y - SoundHeadingGap / 2f - 10f), 54f, s, o, Dim, centred: false);

        for (var i = 0; i < PauseMenu.ItemCount; i++)
        {
            var item = (MenuItem)i;
            var row = RowRect(item);
            var focused = menu.Focus == item;
            var asking = item == MenuItem.Quit && menu.ConfirmingQuit;
            Raylib.DrawRectangleRounded(ToScreen(row, s, o), 0.35f, 10, asking ? AskColor : focused ? FocusColor : RowColor);
            var textColor = asking ? DesktopPalette.Ink : focused ? DesktopPalette.Menu.FocusInk : DesktopPalette.Ink;
            var labelAt = new Vector2(row.X + 40f, row.Y + row.Height / 2f);
            var slider = PauseMenu.SliderOf(item);
            if (slider is null && item != MenuItem.Steering && !PauseMenu.IsSwitch(item))
            {
                DrawText(asking ? _askQuit : _labels[i], new Vector2(row.Center.X, labelAt.Y), 56f, s, o, textColor, centred: true);
                continue;
            }
            if (item == MenuItem.Steering)
            {
                // Which way is more sensitive, said under the row's name.
                DrawText(_labels[i], labelAt - new Vector2(0, 16f), 52f, s, o, textColor, centred: false);
                DrawText(_faster, labelAt + new Vector2(0, 30f), 30f, s, o, textColor, centred: false);
            }
            else
            {
                DrawText(_labels[i], labelAt, 52f, s, o, textColor, centred: false);
            }
            var valueAt = new Vector2(row.X + row.Width - 40f, labelAt.Y);
            if (slider is { } v)
            {
                var value = menu.Options.Volume(v);
                DrawTrack(row, value / 100f, s, o);
                DrawText(Digits(value, percent: false), valueAt, 50f, s, o, textColor, centred: false, rightAligned: true);
            }
            else if (item == MenuItem.Steering)
            {
                var p = menu.Steering?.MousePercent ?? SteeringSensitivity.DefaultPercent;
                DrawTrack(row, (p - SteeringSensitivity.MinPercent) / (float)(SteeringSensitivity.MaxPercent - SteeringSensitivity.MinPercent), s, o);
                DrawText(Digits(p, percent: true), valueAt, 44f, s, o, textColor, centred: false, rightAligned: true);
            }
            else
            {
                var on = item switch
                {
                    MenuItem.Mute => menu.Options.Silent,
                    MenuItem.Fullscreen => menu.Options.Fullscreen,
                    MenuItem.DirectSteering => menu.Steering?.Direct ?? false,
                    _ => menu.Options.WaitToStart,
                };
                DrawText(on ? _on : _off, valueAt, 52f, s, o, textColor, centred: false, rightAligned: true);
            }
        }
        DrawText(menu.ConfirmingQuit ? _askHint : _hint, new Vector2(Engine.Canvas.ReferenceWidth / 2f, RowRect(MenuItem.Quit).Y + RowHeight + 70f), 40f, s, o, Dim, centred: true);
        if (SaveNote is { } note)
            Desktop.SaveNote.DrawFitted(_font, note, o + new Vector2(Engine.Canvas.ReferenceWidth / 2f, RowRect(MenuItem.Quit).Y + RowHeight + 135f) * s,
                (Engine.Canvas.ReferenceWidth - 80f) * s, 40f * s, NoteColor);
    }

    private static void DrawTrack(EngineRect row, float share, float s, Vector2 o)
    {
        var track = TrackOf(row);
        Raylib.DrawRectangleRounded(ToScreen(track, s, o), 1f, 8, TrackColor);
        Raylib.DrawRectangleRounded(ToScreen(track with { Width = track.Width * share }, s, o), 1f, 8, FillColor);
        var knob = new Vector2(track.X + track.Width * share, track.Center.Y);
        Raylib.DrawCircleV(o + knob * s, 26f * s, DesktopPalette.Ink);
    }

    private static EngineRect TrackOf(EngineRect row) =>
        new(row.X + TrackLeft, row.Y + row.Height / 2f - 9f, row.Width - TrackLeft - TrackRight, 18f);

    /// <summary>The steering percent a press at <paramref name="referenceX"/> on the steering row asks for.</summary>
    public static int SteeringAt(float referenceX)
    {
        var track = TrackOf(RowRect(MenuItem.Steering));
        var share = Math.Clamp((referenceX - track.X) / track.Width, 0f, 1f);
        return (int)MathF.Round(SteeringSensitivity.MinPercent + share * (SteeringSensitivity.MaxPercent - SteeringSensitivity.MinPercent));
    }

    /// <summary>The row under a point in reference pixels, or null.</summary>
    public static MenuItem? RowAt(Vector2 reference)
    {
        for (var i = 0; i < PauseMenu.ItemCount; i++)
            if (RowRect((MenuItem)i).Contains(reference)) return (MenuItem)i;
        return null;
    }

    /// <summary>The volume a press at <paramref name="referenceX"/> on a slider row asks for, 0..100.</summary>
    public static int VolumeAt(MenuItem item, float referenceX)
    {
        var track = TrackOf(RowRect(item));
        return (int)MathF.Round(Math.Clamp((referenceX - track.X) / track.Width, 0f, 1f) * 100f);
    }

    private byte[] Digits(int value, bool percent)
    {
        value.TryFormat(System.MemoryExtensions.AsSpan(_number), out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        if (percent) _number[n++] = (byte)'%';
        _number[n] = 0;
        return _number;
    }

    private static Rectangle ToScreen(EngineRect r, float s, Vector2 o) => new(o.X + r.X * s, o.Y + r.Y * s, r.Width * s, r.Height * s);

    private void DrawText(byte[] text, Vector2 reference, float size, float s, Vector2 o, Color color, bool centred, bool rightAligned = false)
    {
        var pivot = centred ? TextPen.Centre : rightAligned ? TextPen.Right : TextPen.Left;
        TextPen.Draw(_font, text, o + reference * s, pivot, size * s, color);
    }
}
