using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Turns a wanted steering value into the drag a finger would make this frame: the runner adds
/// each frame's sideways pixels times its steering force to its steering value, so the bots that
/// play through the touch input all steer the way a player does.
/// </summary>
internal struct DragSteer
{
    private Vector2 _pointer;

    public DragSteer(Vector2 start) => _pointer = start;

    /// <summary>The runner of the loaded level while it can be steered, else null.</summary>
    public static PlayerController? Runner()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.gameStage != GameStage.Playing) return null;
        if (gm.player is not { IsDestroyed: false } node) return null;
        var runner = node.GetComponent<PlayerController>();
        return runner is null || runner.horForce <= 0f ? null : runner;
    }

    /// <summary>
    /// Drags so that the runner's steering value becomes <paramref name="wantAcc"/> (−1..1, a share
    /// of the runner's sideways speed); lets go when it is already there and at rest.
    /// </summary>
    public void Toward(InputSnapshot snapshot, Runtime runtime, PlayerController runner, float wantAcc)
    {
        wantAcc = Math.Clamp(wantAcc, -1f, 1f);
        var dragPixels = (wantAcc - runner.horAcc) / runner.horForce;
        if (MathF.Abs(dragPixels) < 0.01f && MathF.Abs(runner.horAcc) < 0.01f) return;
        Drag(snapshot, runtime, dragPixels);
    }

    /// <summary>A held finger moved by <paramref name="pixels"/> sideways this frame.</summary>
    public void Drag(InputSnapshot snapshot, Runtime runtime, float pixels)
    {
        _pointer.X = Math.Clamp(_pointer.X + pixels, 0, runtime.Screen.Width);
        snapshot.PointerDown = true;
        snapshot.PointerPosition = _pointer;
        snapshot.AddTouch(new Touch(0, _pointer, new Vector2(pixels, 0)));
    }
}
