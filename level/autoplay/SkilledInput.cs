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
    private const float LookAhead = 26f;
    private const float GateAhead = 16f;
    private const float PropAhead = 10f;
    private const float PropClearance = 1.15f;
    private const float CrosserAhead = 30f;
    // The runner's body is 0.8 wide; a little room more on each side of a crosser's path.
    private const float CrosserClearance = 0.85f;
    private const float BodyHalfDepth = 0.45f;
    private const float MonkeyReach = 3f;
    private const float PasserbyReach = 2.5f;
    private const float WakeDistance = 25f;
    private const float WrapAt = 0.9f;
    private const int PathSamples = 8;
    private DragSteer _steer = new(new Vector2(540, 1400));

    /// <inheritdoc />
    public void Capture(InputSnapshot snapshot, Runtime runtime)
    {
        snapshot.Clear();
        var runner = DragSteer.Runner();
        if (runner is null) return;
        var pos = runner.Node.Position;
        var wantX = Math.Clamp(ChooseTargetX(runtime, runner, pos), -runner.maxX, runner.maxX);
        // Ease off as the target comes near so the runner does not swing past it.
        var wantAcc = (wantX - pos.X) * 1.1f;
        _steer.Toward(snapshot, runtime, runner, wantAcc);
    }

    private static float ChooseTargetX(Runtime runtime, PlayerController runner, Vector3 pos)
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
            var score = ahead * 0.7f + MathF.Abs(p.X - pos.X) * 1.6f;
            if (score < bestScore)
            {
                bestScore = score;
                targetX = p.X;
            }
        }
        targetX = ChooseGate(runtime, runner, pos, targetX);
        targetX = AvoidProps(runtime, pos, Math.Clamp(targetX, -runner.maxX, runner.maxX), runner.maxX);
        return AvoidCrossers(runtime, runner, pos, targetX);
    }

    // The row just ahead: each gate scored by the items it would add or cost with the tray as it is.
    private static float ChooseGate(Runtime runtime, PlayerController runner, Vector3 pos, float targetX)
    {
        var gates = runtime.Registry.Of<MultController>();
        var nearest = float.MaxValue;
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            if (gate.Claimed || !gate.Node.ActiveInHierarchy) continue;
            var ahead = gate.Node.Position.Z - pos.Z;
            if (ahead >= -0.2f && ahead < nearest) nearest = ahead;
        }
        if (nearest > GateAhead) return targetX;

        var best = float.MinValue;
        var gateX = targetX;
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            if (gate.Claimed || !gate.Node.ActiveInHierarchy) continue;
            var p = gate.Node.Position;
            if (MathF.Abs(p.Z - pos.Z - nearest) > 1f) continue;
            var score = Outcome(runner, gate);
            // Between equals, the nearer gate.
            score -= MathF.Abs(p.X - pos.X) * 0.01f;
            if (score <= best) continue;
            best = score;
            gateX = p.X;
        }
        return gateX;
    }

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

    // Props stand still: go round each one ahead on the side nearer the target.
    private static float AvoidProps(Runtime runtime, Vector3 pos, float targetX, float maxX)
    {
        var retirees = runtime.Registry.Of<AutoDestruct>();
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < retirees.Count; i++)
            {
                if (!retirees[i].isObs) continue;
                var node = retirees[i].Node;
                if (!node.ActiveInHierarchy || node.GetComponent<ObsController>() is not null) continue;
                var p = node.Position;
                var ahead = p.Z - pos.Z;
                if (ahead < -0.6f || ahead > PropAhead) continue;
                var half = PropClearance + (node.Name.StartsWith("Barrier", StringComparison.Ordinal) ? 0.6f : 0f);
                if (MathF.Abs(p.X - targetX) >= half) continue;
                var left = p.X - half - 0.15f;
                var right = p.X + half + 0.15f;
                var goLeft = left >= -maxX && (right > maxX || MathF.Abs(left - targetX) <= MathF.Abs(right - targetX));
                targetX = goLeft ? left : right;
            }
        return targetX;
    }

    // A crosser strikes when its probe, reaching back along the street, meets the runner's body. The
    // bot works out the stretch of road the crosser sweeps while the runner passes its probe and
    // keeps out of that stretch.
    private static float AvoidCrossers(Runtime runtime, PlayerController runner, Vector3 pos, float targetX)
    {
        var speed = runner.speed;
        if (speed <= 0f) return targetX;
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
            for (var k = 0; k <= PathSamples; k++)
            {
                var t = t1 + (t2 - t1) * k / PathSamples;
                var lerp = c.moveLerp + c.moveLerpSpeed * MathF.Max(0f, t - wake);
                // Past the end of its crossing it starts again from its own side.
                while (lerp > WrapAt) lerp -= WrapAt;
                var x = c.startPos.X + (c.endPos.X - c.startPos.X) * lerp;
                lo = MathF.Min(lo, x);
                hi = MathF.Max(hi, x);
            }
            lo -= CrosserClearance;
            hi += CrosserClearance;
            if (targetX <= lo || targetX >= hi) continue;
            var left = lo - 0.05f;
            var right = hi + 0.05f;
            var leftOk = left >= -runner.maxX;
            var rightOk = right <= runner.maxX;
            if (leftOk && (!rightOk || MathF.Abs(left - pos.X) <= MathF.Abs(right - pos.X))) targetX = left;
            else if (rightOk) targetX = right;
        }
        return targetX;
    }
}
