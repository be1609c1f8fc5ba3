using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Desktop;

/// <summary>
/// Direct steering's aim: while the pointer is down, the runner moves across the street as far as
/// the pointer moves across the road drawn at the runner, and no further, so it stops when the pointer
/// stops. Relative, not a place on screen: the camera follows the runner sideways, so the same screen
/// x is a different street x from frame to frame.
/// </summary>
internal sealed class DirectAim
{
    private bool _active;
    private float _aim;
    private float _last;

    /// <summary>True while a pointer held down steers.</summary>
    public bool Active => _active;

    /// <summary>
    /// A frame with the pointer down at screen x <paramref name="pointerX"/>: the drag that brings the
    /// runner to the aim (the first frame of a press aims where the runner is); null when the road
    /// at the runner is not in view.
    /// </summary>
    public float? Drag(Runtime runtime, PlayerController runner, float pointerX, float dt)
    {
        if (RunnerSteer.UnitsPerPixel(runtime, runner) is not { } perPixel) return null;
        _aim = _active
            ? Math.Clamp(_aim + (pointerX - _last) * perPixel, -runner.maxX, runner.maxX)
            : runner.Node.Position.X;
        _active = true;
        _last = pointerX;
        return DragSteer.PixelsToReach(runner, _aim, dt);
    }

    /// <summary>The pointer went up (or direct steering was turned off): true if it had been steering.</summary>
    public bool Release()
    {
        var was = _active;
        _active = false;
        return was;
    }
}
