namespace TrayRunner.Engine;

/// <summary>
/// The main camera's side slopes for the animators' sight test: tangents of the half field of view
/// (vertical, and horizontal for the screen's shape) and each plane's slant, sqrt(1 + tan²). They
/// change only with the field of view or the screen, so they are worked out again only then.
/// </summary>
internal sealed class ViewSlopes
{
    private float _fov = float.NaN;
    private int _width = -1;
    private int _height = -1;

    public float TanV { get; private set; }
    public float TanH { get; private set; }
    public float SlantV { get; private set; }
    public float SlantH { get; private set; }

    /// <summary>Brings the slopes up to <paramref name="fieldOfView"/> (degrees, vertical) on a <paramref name="width"/> × <paramref name="height"/> screen (pixels).</summary>
    public void Update(float fieldOfView, int width, int height)
    {
        if (fieldOfView.Equals(_fov) && width == _width && height == _height) return;
        _fov = fieldOfView;
        _width = width;
        _height = height;
        TanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        TanH = TanV * width / Math.Max(1, height);
        SlantH = MathF.Sqrt(1f + TanH * TanH);
        SlantV = MathF.Sqrt(1f + TanV * TanV);
    }
}
