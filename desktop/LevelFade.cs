using Raylib_cs;

namespace TrayRunner.Desktop;

/// <summary>
/// A quick fade from black when a new level has loaded (Next, Retry, Restart level): the window
/// dips to black at the cut and the new street shows through within a third of a second. The run's
/// first level appears without it. Drawn last, over the scene and the HUD.
/// </summary>
internal sealed class LevelFade
{
    /// <summary>Seconds from black to clear.</summary>
    public const float Seconds = 0.35f;

    private float _left;
    private bool _seenFirst;

    /// <summary>
    /// The black's opacity for this frame, 0..1, and the fade moved on by <paramref name="dt"/> seconds;
    /// <paramref name="sceneChanged"/> is true on a new scene's first frame.
    /// </summary>
    public float Advance(bool sceneChanged, float dt)
    {
        if (sceneChanged)
        {
            if (_seenFirst) _left = Seconds;
            _seenFirst = true;
        }
        if (_left <= 0f) return 0f;
        var share = _left / Seconds;
        _left -= Math.Clamp(dt, 0f, 0.1f);
        // Eased: most of the street shows early, the last of the dark goes gently.
        return share * share;
    }

    /// <summary>Call once per drawn frame, after everything else is drawn.</summary>
    public void Draw(bool sceneChanged, int width, int height, float dt)
    {
        var alpha = Advance(sceneChanged, dt);
        if (alpha <= 0f) return;
        Raylib.DrawRectangle(0, 0, width, height, DesktopPalette.WithAlpha(DesktopPalette.Black, (byte)(255 * alpha)));
    }
}
