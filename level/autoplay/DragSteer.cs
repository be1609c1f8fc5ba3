using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Turns a wanted steering value, or a wanted place across the street, into the drag a finger would
/// make this frame, and puts that drag into the frame's input: the runner adds each frame's sideways
/// pixels times its steering force to its steering value, so the bots, the mouse, the keys and the
/// gamepad all steer the way a finger does, through this one helper.
/// </summary>
public struct DragSteer
{
    private Vector2 _pointer;

    /// <summary>A finger of its own that starts at <paramref name="start"/> (screen pixels).</summary>
    public DragSteer(Vector2 start) => _pointer = start;

    /// <summary>The runner of <paramref name="session"/>'s level while it can be steered (playing, steering set up), else null.</summary>
    public static PlayerController? Runner(LevelSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (!session.Playing) return null;
        var runner = session.Runner;
        return runner is null || runner.horForce <= 0f ? null : runner;
    }

    /// <summary>
    /// The sideways drag, in the game's pixels, that makes <paramref name="runner"/>'s steering value
    /// <paramref name="wantAcc"/> (−1..1, a share of its sideways speed; clamped) this frame.
    /// </summary>
    public static float PixelsFor(PlayerController runner, float wantAcc)
    {
        ArgumentNullException.ThrowIfNull(runner);
        return (Math.Clamp(wantAcc, -1f, 1f) - runner.horAcc) / runner.horForce;
    }

    /// <summary>
    /// The drag, in the game's pixels, that brings <paramref name="runner"/> to <paramref name="targetX"/>
    /// (world units) over a frame of <paramref name="dt"/> seconds, or as far towards it as full
    /// steering goes; 0 before the runner has its steering set up.
    /// </summary>
    public static float PixelsToReach(PlayerController runner, float targetX, float dt)
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (runner.horForce <= 0f || runner.horSpeed <= 0f || dt <= 0f) return 0f;
        return PixelsFor(runner, (targetX - runner.Node.Position.X) / (runner.horSpeed * dt));
    }

    /// <summary>The first finger's sideways movement this frame becomes <paramref name="pixels"/> (its other fingers are dropped).</summary>
    public static void ReplaceFingerDrag(InputSnapshot snapshot, float pixels)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var t = snapshot.GetTouch(0);
        snapshot.ClearTouches();
        snapshot.AddTouch(t with { DeltaPosition = new Vector2(pixels, t.DeltaPosition.Y) });
    }

    /// <summary><paramref name="pixels"/> join the first finger's sideways movement this frame (its other fingers are dropped).</summary>
    public static void AddToFingerDrag(InputSnapshot snapshot, float pixels)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var t = snapshot.GetTouch(0);
        snapshot.ClearTouches();
        snapshot.AddTouch(t with { DeltaPosition = t.DeltaPosition + new Vector2(pixels, 0f) });
    }

    /// <summary>
    /// Drags so that the runner's steering value becomes <paramref name="wantAcc"/> (−1..1, a share
    /// of the runner's sideways speed); lets go when it is already there and at rest.
    /// </summary>
    public void Toward(InputSnapshot snapshot, Runtime runtime, PlayerController runner, float wantAcc)
    {
        var dragPixels = PixelsFor(runner, wantAcc);
        if (MathF.Abs(dragPixels) < 0.01f && MathF.Abs(runner.horAcc) < 0.01f) return;
        Drag(snapshot, runtime, dragPixels);
    }

    /// <summary>This helper's own finger, held down, moved by <paramref name="pixels"/> sideways this frame.</summary>
    public void Drag(InputSnapshot snapshot, Runtime runtime, float pixels)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(runtime);
        _pointer.X = Math.Clamp(_pointer.X + pixels, 0, runtime.Screen.Width);
        snapshot.PointerDown = true;
        snapshot.PointerPosition = _pointer;
        snapshot.AddTouch(new Touch(0, _pointer, new Vector2(pixels, 0)));
    }
}
