namespace TrayRunner.Level;

/// <summary>
/// Fits the HUD's root rect to the window. The canvas keeps its portrait reference area whole and
/// centred; on a wider window that would squeeze the HUD into a narrow middle strip with small
/// letters. This root instead covers the whole window and lays its children out on a short side of
/// at least <see cref="ShortSide"/> units, scaled up to fill it, so the label and the meter keep to
/// the top edge, the panels stay centred, and the letters keep a readable size in any shape.
/// </summary>
public sealed class HudLayout : Component
{
    /// <summary>Layout units across the window in portrait (the reference width).</summary>
    public const float ShortSide = Canvas.ReferenceWidth;

    /// <summary>Layout units down a landscape window: room for the top bar and a centred panel.</summary>
    public const float LandscapeHeight = 1300f;

    private int _width = -1;
    private int _height = -1;

    /// <summary>The root's size in layout units and its scale for a <paramref name="width"/> × <paramref name="height"/> window.</summary>
    public static (Vector2 Size, float Scale) Fit(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var canvasScale = Canvas.ScaleFor(width, height);
        // Screen pixels per layout unit: the portrait width fills the window's width, but never
        // more than the landscape height allows.
        var unit = Math.Min(width / ShortSide, height / LandscapeHeight);
        return (new Vector2(width / unit, height / unit), unit / canvasScale);
    }

    /// <inheritdoc />
    protected override void OnCreated() => Apply();

    /// <inheritdoc />
    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w == _width && h == _height) return;
        _width = w;
        _height = h;
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        var (size, scale) = Fit(w, h);
        // The reference area sits centred in the window, so a centred root reaches every edge.
        rect.Anchor(new Vector2(0.5f), size, Vector2.Zero, new Vector2(0.5f));
        Node.LocalScale = new Vector3(scale, scale, 1f);
    }
}
