using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// A bot that plays the level through the same touch input a player gives: it picks the nearest
/// pickup ahead whose stack still has room, keeps clear of obstacles, and drags just enough each
/// frame to bring the steering value where it wants it. Deterministic for a given scene.
/// </summary>
public sealed class AutoplayInput : IInputSource
{
    private const float LookAhead = 22f;
    private const float ObstacleAhead = 7f;
    private const float ObstacleClearance = 1.3f;
    private const float GateAhead = 12f;
    private const float GateInset = 0.6f;
    // A shown result button is tapped after this long, so a watcher can read the panel first.
    private const float ReadSeconds = 1.5f;
    private readonly List<PlayerController> _players = new(1);
    private readonly LevelSession _session;

    /// <param name="session">The levels it plays (a session of its own when none is given).</param>
    public AutoplayInput(LevelSession? session = null) => _session = session ?? LevelScenes.OpenSession();

    private DragSteer _steer = new(new Vector2(540, 1400));
    private Button? _resultButton;
    private double _resultShownAt;
    private bool _tapDown;

    /// <inheritdoc />
    public void Capture(InputSnapshot snapshot, Runtime runtime)
    {
        snapshot.Clear();
        if (TapResultButton(snapshot, runtime)) return;
        var runner = _session.Runner;
        if (runner is null || runner.horForce <= 0f) return;
        var runnerNode = runner.Node;

        var pos = runnerNode.Position;
        var wantX = ChooseTargetX(runtime, runner, pos);
        // Steer proportionally to the distance still to go; the clamp keeps it a human-like drag.
        _steer.Toward(snapshot, runtime, runner, (wantX - pos.X) * 0.9f);
    }

    // The result panel's button: pointer down over it in one frame and up in the next, as a tap,
    // so the event system clicks it and the next level (or the retry) loads.
    private bool TapResultButton(InputSnapshot snapshot, Runtime runtime)
    {
        var shown = _session.ShownResultButton();
        if (shown is null)
        {
            _resultButton = null;
            _tapDown = false;
            return false;
        }
        var now = runtime.Time.TimeAsDouble;
        if (shown != _resultButton)
        {
            _resultButton = shown;
            _resultShownAt = now;
        }
        if (now - _resultShownAt < ReadSeconds) return true;
        var rect = shown.GetComponent<RectTransform>();
        if (rect is null) return true;
        snapshot.PointerPosition = rect.GetScreenRect(runtime.Screen.Width, runtime.Screen.Height).Center;
        snapshot.PointerDown = !_tapDown;
        snapshot.PointerReleased = _tapDown;
        _tapDown = !_tapDown;
        return true;
    }

    private float ChooseTargetX(Runtime runtime, PlayerController runner, Vector3 pos)
    {
        var bestScore = float.MaxValue;
        var targetX = pos.X;
        var pickups = runtime.Registry.Of<CFoodController>();
        for (var i = 0; i < pickups.Count; i++)
        {
            var node = pickups[i].Node;
            if (!node.ActiveInHierarchy) continue;
            var p = node.Position;
            var ahead = p.Z - pos.Z;
            if (ahead < 1.5f || ahead > LookAhead) continue;
            if (!HasRoomFor(runner, node.Tag)) continue;
            // Prefer what is near in z, and what needs little sideways travel.
            var score = ahead + MathF.Abs(p.X - pos.X) * 2.5f;
            if (score < bestScore)
            {
                bestScore = score;
                targetX = p.X;
            }
        }
        targetX = ChooseGate(runtime, pos, targetX);
        return AvoidObstacles(runtime, pos, Math.Clamp(targetX, -runner.maxX, runner.maxX), runner.maxX);
    }

    // Like a player reading the labels: head for the better gate of the row just ahead (the bigger
    // multiplier, else the smaller divider), well inside it so as not to brush its neighbour.
    private static float ChooseGate(Runtime runtime, Vector3 pos, float targetX)
    {
        var gates = runtime.Registry.Of<MultController>();
        var bestScore = float.MinValue;
        var nearest = float.MaxValue;
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            var node = gate.Node;
            if (gate.Claimed || !node.ActiveInHierarchy) continue;
            var p = node.Position;
            var ahead = p.Z - pos.Z;
            if (ahead < 0f || ahead > GateAhead || ahead > nearest + 1f) continue;
            if (ahead < nearest - 1f) bestScore = float.MinValue;
            nearest = MathF.Min(nearest, ahead);
            var score = gate.multType == MultType.Divide ? -gate.Factor : gate.Factor;
            if (score <= bestScore) continue;
            bestScore = score;
            targetX = p.X + MathF.Sign(p.X) * GateInset;
        }
        return targetX;
    }

    private static bool HasRoomFor(PlayerController runner, string tag)
    {
        var stacks = runner.foods;
        if (stacks is null) return true;
        for (var s = 0; s < stacks.Length; s++)
        {
            var stack = stacks[s];
            if (stack is null || stack.Tag != tag) continue;
            for (var i = 0; i < stack.ChildCount; i++)
                if (!stack.GetChild(i).ActiveSelf) return true;
            return false;
        }
        return true;
    }

    private static float AvoidObstacles(Runtime runtime, Vector3 pos, float targetX, float maxX)
    {
        var retirees = runtime.Registry.Of<AutoDestruct>();
        for (var i = 0; i < retirees.Count; i++)
        {
            if (!retirees[i].isObs) continue;
            var node = retirees[i].Node;
            if (!node.ActiveInHierarchy) continue;
            // Passers-by and monkeys are somewhere else by the time the runner gets there: dodging
            // where they stand now is no use, so the bot takes its chances with them as a hurried
            // player does.
            if (node.GetComponent<ObsController>() is not null) continue;
            var p = node.Position;
            var ahead = p.Z - pos.Z;
            if (ahead < -0.5f || ahead > ObstacleAhead) continue;
            if (MathF.Abs(p.X - targetX) >= ObstacleClearance) continue;
            // Go round on the side with more room.
            var left = p.X - ObstacleClearance - 0.2f;
            var right = p.X + ObstacleClearance + 0.2f;
            var goLeft = left >= -maxX && (right > maxX || MathF.Abs(left - pos.X) <= MathF.Abs(right - pos.X));
            targetX = goLeft ? left : right;
        }
        return targetX;
    }
}
