using System.Numerics;
using System.Text;
using Raylib_cs;

namespace TrayRunner.Desktop;

/// <summary>
/// The small note that stays on screen while progress is not being saved ("Progress is not being saved:
/// another game is using the data folder"), so a player who started the game from a menu, and never
/// sees its log, knows before winning levels that will be lost. Drawn as a thin strip along the very
/// bottom of the window, below the street; the pause menu shows the same words.
/// </summary>
internal sealed class SaveNote
{
    /// <summary>The words every note starts with.</summary>
    public const string Lead = "Progress is not being saved: ";

    private static readonly Color Strip = DesktopPalette.SaveNote.Strip;
    private static readonly Color Ink = DesktopPalette.SaveNote.Ink;

    private readonly Func<string?> _problem;
    private string? _shownFor;

    /// <param name="problem">Why progress is not being saved, or null while it is; read every frame, so it must not allocate.</param>
    public SaveNote(Func<string?> problem) => _problem = problem;

    /// <summary>Why progress is not being saved right now, or null while it is.</summary>
    public string? Problem() => _problem();

    /// <summary>The note's text, NUL-ended for the font calls, or null while progress is being saved.</summary>
    public byte[]? Text { get; private set; }

    /// <summary>The note as a sentence, or null while progress is being saved.</summary>
    public string? Sentence => _shownFor is null ? null : Compose(_shownFor);

    /// <summary>Reads the reason again; the text is made anew only when it changes.</summary>
    public void Update()
    {
        var problem = _problem();
        if (ReferenceEquals(problem, _shownFor)) return;
        _shownFor = problem;
        Text = problem is null ? null : Encoding.UTF8.GetBytes(Compose(problem) + "\0");
    }

    /// <summary>The note for <paramref name="problem"/>: the lead, then the reason.</summary>
    public static string Compose(string problem) => Lead + problem + ".";

    /// <summary>Draws the strip along the bottom of a <paramref name="width"/> × <paramref name="height"/> window, when there is a note.</summary>
    public void Draw(UiFont font, int width, int height)
    {
        if (Text is null) return;
        var s = Engine.Canvas.ScaleFor(width, height);
        var size = MathF.Max(12f, 30f * s);
        var strip = size * 1.5f;
        Raylib.DrawRectangleRec(new Rectangle(0, height - strip, width, strip), Strip);
        DrawFitted(font, Text, new Vector2(width / 2f, height - strip / 2f), width - 16f, size, Ink);
    }

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="centre"/>, shrunk to fit <paramref name="maxWidth"/> pixels if it must.</summary>
    public static void DrawFitted(UiFont font, byte[] text, Vector2 centre, float maxWidth, float size, Color color)
    {
        TextPen.Draw(font, text, centre, TextPen.Centre, TextPen.FitSize(font, text, size, maxWidth), color);
    }
}
