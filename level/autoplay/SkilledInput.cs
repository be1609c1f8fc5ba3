using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// A careful player: it weighs each gate row by what it would do to the tray as it is now (a
/// multiplier fills only the stacks that have items and room, a divider costs a share of what is
/// carried) and takes the better gate through its middle; it reads where each passer-by or monkey
/// will be when the runner reaches it and steers out of its way; it goes round props early and
/// gathers the food it still has room for. Plays through the same touch input as a player.
/// </summary>
public sealed class SkilledInput : IInputSource
{
    private const float LookAhead = 22f;
    private const float GateAhead = 10f;
    private const float PropAhead = 10f;
    private const float PropClearance = 1.15f;
    private const float CrosserAhead = 12f;
    // The runner's body is 0.8 wide; a little room more on each side of a crosser's path.
    private const float CrosserClearance = 0.85f;
    private const float BodyHalfDepth = 0.45f;
    private const float MonkeyReach = 3f;
    private const float PasserbyReach = 2.5f;
    private const float WakeDistance = 25f;
    private const float WrapAt = 0.9f;
    private const int PathSamples = 8;
    // Lanes across the road the bot weighs each frame, and what a prop or a crosser in one costs, in items.
    private const int LaneCount = 35;
    private const float HazardCost = 3.5f;
    private readonly float[] _laneCost = new float[LaneCount];
    private DragSteer _steer = new(new Vector2(540, 1400));
    private readonly LevelSession _session;

    /// <param name="session">The levels it plays (a session of its own when none is given).</param>
    public SkilledInput(LevelSession? session = null) => _session = session ?? LevelScenes.OpenSession();

    /// <inheritdoc />
    public void Capture(InputSnapshot snapshot, Runtime runtime)
    {
        snapshot.Clear();
        var runner = DragSteer.Runner(_session);
        if (runner is null) return;
        var pos = runner.Node.Position;
        var wantX = Math.Clamp(ChooseTargetX(runtime, runner, pos), -runner.maxX, runner.maxX);
        // Ease off as the target comes near so the runner does not swing past it.
        var wantAcc = (wantX - pos.X) * 1.1f;
        _steer.Toward(snapshot, runtime, runner, wantAcc);
    }

    private float ChooseTargetX(Runtime runtime, PlayerController runner, Vector3 pos)
    {
        var targetX = pos.X;
        var bestScore = float.MaxValue;
        var pickups = runtime.Registry.Of<CFoodController>();
        for (var i = 0; i < pickups.Count; i++)
        {
            var node = pickups[i].Node;
            if (!node.ActiveInHierarchy) continue;
            var p = node.Position;
            var ahead = p.Z - pos.Z;
            if (ahead < 1f || ahead > LookAhead) continue;
            if (!HasRoomFor(runner, node.Tag)) continue;
            // Sideways travel is what costs: the runner cannot reach what is far off to the side soon.
            var reachable = MathF.Abs(p.X - pos.X) <= ahead * 0.9f + 0.5f;
            if (!reachable) continue;
            var score = ahead + MathF.Abs(p.X - pos.X) * 2.5f;
            if (score < bestScore)
            {
                bestScore = score;
                targetX = p.X;
            }
        }
        targetX = ChooseGate(runtime, runner, pos, targetX);
        return ChooseLane(runtime, runner, pos, targetX);
    }

    // The row just ahead: each gate scored by the items it would add or cost with the tray as it is.
    // Returns the x of the better gate, or the food target when no row is near.
    private float ChooseGate(Runtime runtime, PlayerController runner, Vector3 pos, float targetX)
    {
        _rowAhead = false;
        var gates = runtime.Registry.Of<MultController>();
        var nearest = float.MaxValue;
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            if (gate.Claimed || !gate.Node.ActiveInHierarchy) continue;
            var ahead = gate.Node.Position.Z - pos.Z;
            if (ahead >= -0.3f && ahead < nearest) nearest = ahead;
        }
        if (nearest > GateAhead) return targetX;

        _rowAhead = true;
        _leftGate = _rightGate = 0f;
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            if (gate.Claimed || !gate.Node.ActiveInHierarchy) continue;
            var p = gate.Node.Position;
            if (MathF.Abs(p.Z - pos.Z - nearest) > 1f) continue;
            if (p.X < 0f) _leftGate = Outcome(runner, gate);
            else _rightGate = Outcome(runner, gate);
        }
        var inset = GateTemplates.Width / 2;
        if (_leftGate == _rightGate) return pos.X < 0f ? -inset : inset;
        return _leftGate > _rightGate ? -inset : inset;
    }

    private bool _rowAhead;
    private float _leftGate;
    private float _rightGate;

    private static float Outcome(PlayerController runner, MultController gate)
    {
        var gm = GameManager.instance;
        if (gate.Factor <= 0 || gm is null) return 0f;
        if (gate.multType == MultType.Divide) return -(float)gm.curCount / gate.Factor;
        var gain = 0;
        var stacks = runner.foods;
        for (var s = 0; s < stacks.Length; s++)
        {
            var stack = stacks[s];
            if (stack is null) continue;
            var held = 0;
            for (var i = 0; i < stack.ChildCount; i++)
                if (stack.GetChild(i).ActiveSelf) held++;
            gain += Math.Min(held * gate.Factor, stack.ChildCount) - held;
        }
        return gain;
    }

    private static bool HasRoomFor(PlayerController runner, string tag)
    {
        var stacks = runner.foods;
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

    // Every lane across the road is weighed: far from where the bot wants to be costs a little,
    // the middle of a gate row (which touches both gates) much, a prop or a crosser's path more.
    private float ChooseLane(Runtime runtime, PlayerController runner, Vector3 pos, float wantX)
    {
        // Costs are in items off the tray: a strike knocks off about three.
        var lanes = _laneCost;
        for (var k = 0; k < lanes.Length; k++)
        {
            var x = LaneX(runner, k);
            lanes[k] = MathF.Abs(x - wantX) * 0.5f;
            if (!_rowAhead) continue;
            // The body is 0.8 wide and the two gates' volumes start 0.1 either side of the middle.
            if (MathF.Abs(x) < 0.75f) lanes[k] -= _leftGate + _rightGate - 2f;
            else lanes[k] -= x < 0f ? _leftGate : _rightGate;
        }
        CostProps(runtime, runner, pos);
        CostCrossers(runtime, runner, pos);
        var best = 0;
        for (var k = 1; k < lanes.Length; k++)
            if (lanes[k] < lanes[best]) best = k;
        return LaneX(runner, best);
    }

    private static float LaneX(PlayerController runner, int k) => -runner.maxX + 2f * runner.maxX * k / (LaneCount - 1);

    // Props stand still: a lane that runs into one ahead costs the more the nearer it stands.
    private void CostProps(Runtime runtime, PlayerController runner, Vector3 pos)
    {
        var retirees = runtime.Registry.Of<AutoDestruct>();
        for (var i = 0; i < retirees.Count; i++)
        {
            if (!retirees[i].isObs) continue;
            var node = retirees[i].Node;
            if (!node.ActiveInHierarchy || node.GetComponent<ObsController>() is not null) continue;
            var p = node.Position;
            var ahead = p.Z - pos.Z;
            if (ahead < -0.6f || ahead > PropAhead) continue;
            var half = PropClearance + (node.Name.StartsWith("Barrier", StringComparison.Ordinal) ? 0.5f : 0f);
            for (var k = 0; k < _laneCost.Length; k++)
                if (MathF.Abs(LaneX(runner, k) - p.X) < half) _laneCost[k] += HazardCost;
        }
    }

    // A crosser strikes when its probe, reaching back along the street, meets the runner's body. The
    // bot works out the stretch of road the crosser sweeps while the runner passes its probe and
    // keeps out of that stretch.
    private void CostCrossers(Runtime runtime, PlayerController runner, Vector3 pos)
    {
        var speed = runner.speed;
        if (speed <= 0f) return;
        var crossers = runtime.Registry.Of<ObsController>();
        for (var i = 0; i < crossers.Count; i++)
        {
            var c = crossers[i];
            if (c.collided || c.IsLeaping || !c.Node.ActiveInHierarchy) continue;
            var p = c.Node.Position;
            var reach = c.isMonkey ? MonkeyReach : PasserbyReach;
            var ahead = p.Z - pos.Z;
            if (ahead + BodyHalfDepth < 0f || ahead > CrosserAhead) continue;
            var t1 = MathF.Max(0f, (ahead - reach - BodyHalfDepth) / speed);
            var t2 = MathF.Max(0f, (ahead + BodyHalfDepth) / speed);
            var wake = MathF.Max(0f, (ahead - WakeDistance) / speed);
            var lo = float.MaxValue;
            var hi = float.MinValue;
            for (var s = 0; s <= PathSamples; s++)
            {
                var t = t1 + (t2 - t1) * s / PathSamples;
                var lerp = c.moveLerp + c.moveLerpSpeed * MathF.Max(0f, t - wake);
                // Past the end of its crossing it starts again from its own side.
                while (lerp > WrapAt) lerp -= WrapAt;
                var x = c.startPos.X + (c.endPos.X - c.startPos.X) * lerp;
                lo = MathF.Min(lo, x);
                hi = MathF.Max(hi, x);
            }
            lo -= CrosserClearance;
            hi += CrosserClearance;
            for (var k = 0; k < _laneCost.Length; k++)
            {
                var x = LaneX(runner, k);
                if (x > lo && x < hi) _laneCost[k] += HazardCost;
            }
        }
    }
}
