using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Desktop;

/// <summary>
/// The desktop's side of steering to a chosen x: the food column and the road's scale on screen that
/// the keys, the pad and direct steering aim by; the drag that reaches an aim comes from
/// <see cref="DragSteer"/>, the one the bots steer with too.
/// </summary>
internal static class RunnerSteer
{
    /// <summary>
    /// One frame of key or pad steering, after this frame's presses went to <paramref name="lane"/>:
    /// settles an aim the runner has reached, moves it for what is held (<paramref name="held"/>: −1, 0
    /// or +1; <paramref name="stick"/> −1..1 when nothing is held), and gives the drag that steers the
    /// runner there; null while there is no aim (the runner is left to itself).
    /// </summary>
    public static float? LaneDrag(LaneSteering lane, PlayerController runner, int held, float stick, float dt)
    {
        var x = runner.Node.Position.X;
        lane.Settle(x, runner.horAcc);
        lane.Update(held, held == 0 ? stick : 0f, x, Column(runner), runner.maxX, dt);
        return lane.Target is { } t ? DragSteer.PixelsToReach(runner, t, dt) : null;
    }

    /// <summary>One food column: the width across which the runner picks food up, in world units.</summary>
    public static float Column(PlayerController runner) => 2f * runner.detectRad;

    /// <summary>
    /// World units across the street per screen pixel, on the road drawn at the runner: its edges
    /// there (±<see cref="PlayerController.maxX"/>) span the street's width. Null without a camera or
    /// when that stretch of road is not in front of it.
    /// </summary>
    public static float? UnitsPerPixel(Runtime runtime, PlayerController runner)
    {
        var camera = Camera.FindMain(runtime);
        if (camera is null) return null;
        var at = runner.Node.Position;
        int w = runtime.Screen.Width, h = runtime.Screen.Height;
        var left = camera.WorldToScreenPoint(new Vector3(-runner.maxX, at.Y, at.Z), w, h);
        var right = camera.WorldToScreenPoint(new Vector3(runner.maxX, at.Y, at.Z), w, h);
        if (left.Z <= 0f || right.Z <= 0f || right.X - left.X < 1f) return null;
        return 2f * runner.maxX / (right.X - left.X);
    }
}
