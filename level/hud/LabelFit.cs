namespace TrayRunner.Level;

/// <summary>
/// Keeps a label inside its rect as its text grows ("Level 9" to "Level 999999"): past
/// <see cref="FitChars"/> characters the letters shrink in step. Checked each frame by reference,
/// so it costs a comparison until the text changes.
/// </summary>
public sealed class LabelFit : Component
{
    /// <summary>Characters that fit at the authored size.</summary>
    public int FitChars = 9;

    private Text? _text;
    private string? _fitted;
    private float _size;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        _text ??= GetComponent<Text>();
        if (_text is null || ReferenceEquals(_text.Value, _fitted)) return;
        if (_fitted is null) _size = _text.FontSize;
        _fitted = _text.Value;
        var chars = Math.Max(1, _fitted.Length);
        _text.FontSize = chars <= FitChars ? _size : _size * FitChars / chars;
    }
}
