using System.Numerics;
using Raylib_cs;

namespace TrayRunner.Desktop;

/// <summary>
/// What the window shows once a fault has come back every frame for seconds: the game is not
/// frozen but stopped, and this says why and what to do, instead of a still picture that looks alive.
/// </summary>
internal sealed class ErrorScreen
{
    private static readonly Color Background = DesktopPalette.ErrorScreen.Background;
    private static readonly Color Title = DesktopPalette.ErrorScreen.Title;
    private readonly UiFont _font;
    private string[] _lines = [];
    private string? _for;

    private readonly Func<string?> _saveProblem;
    private string? _savedFor;

    /// <param name="font">The interface font.</param>
    /// <param name="saveProblem">Why progress is not being saved, or null while it is: the screen says which.</param>
    public ErrorScreen(UiFont font, Func<string?> saveProblem)
    {
        _font = font;
        _saveProblem = saveProblem;
    }

    /// <summary>What the screen says about the player's progress, given why it is not being saved (null: it is).</summary>
    public static string ProgressLine(string? saveProblem) => saveProblem is null
        ? "Your progress is saved. Close the window to quit; the log has the details."
        : $"Your progress is not being saved ({saveProblem}): levels won in this session are lost. Close the window to quit; the log has the details.";

    /// <summary>Draws the screen for a fault in <paramref name="place"/>; the text is laid out again only when the fault or the saving changes.</summary>
    public void Draw(int width, int height, string place, Exception? fault)
    {
        var what = fault is null ? "an unknown fault" : $"{fault.GetType().Name}: {fault.Message}";
        var saveProblem = _saveProblem();
        if (_for != what || !ReferenceEquals(_savedFor, saveProblem))
        {
            _for = what;
            _savedFor = saveProblem;
            _lines =
            [
                "Something went wrong",
                $"The {place} failed in every frame, so the game has stopped.",
                what,
                ProgressLine(saveProblem),
            ];
        }
        Raylib.ClearBackground(Background);
        var scale = Engine.Canvas.ScaleFor(width, height);
        var size = 44f * scale;
        var y = height * 0.3f;
        for (var i = 0; i < _lines.Length; i++)
        {
            var s = i == 0 ? size * 2f : size;
            foreach (var line in Wrap(_lines[i], s, width * 0.9f))
            {
                var m = TextPen.Draw(_font, line, new Vector2(width / 2f, y), TextPen.Top, s, i == 0 ? Title : DesktopPalette.Ink);
                y += m.Y * 1.25f;
            }
            y += size * 0.6f;
        }
    }

    // Only in the stopped state: allocation is no concern here.
    private List<string> Wrap(string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var word in text.Split(' '))
        {
            var tried = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && TextPen.Measure(_font, tried, size).X > maxWidth)
            {
                lines.Add(current);
                current = word;
            }
            else current = tried;
        }
        if (current.Length > 0) lines.Add(current);
        return lines;
    }
}
