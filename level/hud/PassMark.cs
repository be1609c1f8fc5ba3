using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// A tick on the food meter at the pass value: the fill has to get past it to win. Placed once the
/// runner has counted the tray (the pass value is not known before the first frame).
/// </summary>
public sealed class PassMark : Component
{
    private int _placedFor = -1;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.totalFood <= 0 || gm.totalFood == _placedFor) return;
        _placedFor = gm.totalFood;
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        var share = MathX.Clamp01(gm.passVal / (float)gm.totalFood);
        rect.AnchorMin = new Vector2(share, rect.AnchorMin.Y);
        rect.AnchorMax = new Vector2(share, rect.AnchorMax.Y);
    }
}
