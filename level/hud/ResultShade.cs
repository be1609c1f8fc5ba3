namespace TrayRunner.Level;

/// <summary>
/// The dim layer behind the result panel. It is popped in like the panel, but a layer that grew
/// with the panel would show a dark box with undimmed edges: this one always covers the whole
/// window and turns the pop's scale into its shade instead, from clear to <see cref="shade"/>.
/// Runs late in the frame, after the pop has set the scale and before anything is drawn.
/// </summary>
public sealed class ResultShade : Component
{
    /// <summary>The colour of the full shade, alpha included.</summary>
    public Rgba shade;

    private Image? _image;

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        _image ??= GetComponent<Image>();
        var s = Node.LocalScale;
        if (s.X == 1f && s.Y == 1f && _image is { } settled && settled.Color == shade) return;
        if (_image is { } image) image.Color = shade with { A = shade.A * MathX.Clamp01(s.X) };
        Node.LocalScale = Vector3.One;
    }
}
