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

    /// <summary>Call once per drawn frame; <paramref name="sceneChanged"/> is true on a new scene's first frame.</summary>
    /// <param name="dt">The frame's time in seconds.</param>
    public void Draw(bool sceneChanged, int width, int height, float dt)
    {
        if (sceneChanged)
        {
            if (_seenFirst) _left = Seconds;
            _seenFirst = true;
        }
        if (_left <= 0f) return;
        var share = _left / Seconds;
        Raylib.DrawRectangle(0, 0, width, height, new Color((byte)0, (byte)0, (byte)0, (byte)(255 * share * share)));
        _left -= Math.Clamp(dt, 0f, 0.1f);
    }
}
