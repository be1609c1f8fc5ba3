using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TrayRunner.Engine;

// The frame's physics phase: the accumulator and the fixed sub-steps, in the order of the phase
// table, and when Jitter's own step can be left out.
public sealed partial class PhysicsWorld
{
    // Something may wake a sleeping dynamic body at Jitter's next step (an impulse, a teleport, a
    // body joining or leaving, a mover reaching one): that step must run. Jitter applies such wakes
    // only inside its step, so a body's IsActive alone cannot tell.
    private bool _wakePending;

    /// <summary>Jitter world steps actually run, and fixed steps done without one (for tests and diagnostics).</summary>
    internal long WorldSteps { get; private set; }

    internal long SkippedSteps { get; private set; }

    /// <summary>
    /// Phase 4 of a frame: poses of colliders moved by their nodes are synced, fixed steps of
    /// 1/60 s run from an accumulator (at most <see cref="MaxStepsPerFrame"/>), dynamic bodies
    /// are written back to their nodes, then trigger-entered hooks fire for pairs that began to overlap.
    /// </summary>
    internal void Step(float dt)
    {
        if (dt > 0f) _accumulator += dt;
        var steps = 0;
        while (_accumulator >= FixedStep - StepTolerance && steps < MaxStepsPerFrame)
        {
            _accumulator -= FixedStep;
            steps++;
        }
        if (_accumulator < 0) _accumulator = 0;
        if (_accumulator >= FixedStep) _accumulator %= FixedStep;

        if (steps == 0)
        {
            // No fixed step this frame: place moved colliders at once, so a runner moved by its
            // transform still enters what it reaches.
            Sync(velocityOver: 0f);
            DetectTriggers();
        }
        else
        {
            var simulate = NeedsWorldStep();
            Sync(velocityOver: steps * FixedStep, carry: simulate);
            if (!simulate && _wakePending)
            {
                // A mover heads for a sleeping body: Jitter's step must run, with the movers' velocities.
                simulate = true;
                GiveMovingVelocities(steps * FixedStep);
            }
            if (simulate)
            {
                GiveFlightRoom();
                OptimiseTreeIfChanged();
            }
            _thrown.Clear();
            for (var i = 0; i < steps; i++)
            {
                if (simulate)
                {
                    _world.Step(FixedStep, false);
                    WorldSteps++;
                    CountStillTime();
                    // Jitter carried those near a dynamic body; the rest go their share of the way here.
                    if (i < steps - 1) CarryMoving(stepsLeft: steps - i, onlyPlaced: true);
                }
                else
                {
                    // Nothing dynamic is awake or about to be: Jitter's step would only carry the
                    // kinematic bodies along their velocities (and walk its pair table, which costs
                    // the same however empty the world). Do the carrying ourselves, placing each
                    // body so that the tree stays current for triggers and queries.
                    if (i < steps - 1) CarryMoving(stepsLeft: steps - i);
                    SkippedSteps++;
                }
                // Kinematic bodies have arrived: stop them (and correct any drift) before the last
                // pass looks for overlaps, so it sees every collider exactly where its node is.
                if (i == steps - 1) StopMoving(stepped: simulate);
                DetectTriggers(stepped: simulate);
            }
            if (simulate) _wakePending = false;
            WriteBack();
        }
        RaiseEntries();
    }

    /// <summary>
    /// Whether this frame needs Jitter's world step: a dynamic body is awake, or may wake in it.
    /// An awake one counts as a wake pending, so the sync spares itself looking for sleepers.
    /// </summary>
    private bool NeedsWorldStep()
    {
        if (_wakePending) return true;
        for (var i = 0; i < _dynamic.Count; i++)
        {
            if (!_dynamic[i].Body!.IsActive) continue;
            _wakePending = true;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Moves the kinematic bodies an equal share of the way left to their targets, as Jitter's
    /// integration at constant velocity would, for the sub-steps before the last of a skipped frame
    /// (with <paramref name="onlyPlaced"/>, of a stepped one: Jitter carries the others).
    /// </summary>
    private void CarryMoving(int stepsLeft, bool onlyPlaced = false)
    {
        var share = 1f / stepsLeft;
        for (var i = 0; i < _moving.Count; i++)
        {
            var c = _moving[i];
            if (!c.InWorld || c.IsDynamic || (onlyPlaced && c.Carried)) continue;
            var body = c.Body!;
            var pos = Vector3.Lerp(body.Position.ToNumerics(), c.TargetPosition, share);
            var rot = Quaternion.Slerp(body.Orientation.ToNumerics(), c.TargetRotation, share);
            Place(c, body, pos, rot);
        }
    }

    /// <summary>
    /// A kinematic collider is about to move from where its body is to <paramref name="target"/>:
    /// if a sleeping dynamic body is near its way, Jitter's next step must run to wake it.
    /// </summary>
    private void NoteMoveNearSleepers(Collider c, Vector3 target)
    {
        if (_wakePending || _dynamic.Count == 0 || c.IsTrigger) return;
        var box = c.Shape!.WorldBoundingBox;
        var min = box.Min.ToNumerics();
        var max = box.Max.ToNumerics();
        var shift = target - c.Body!.Position.ToNumerics();
        // The box at the target, grown by half its diagonal so any turn on the way stays inside,
        // plus a margin for Jitter's expanded boxes.
        var grow = new Vector3((max - min).Length() * 0.5f + 0.1f);
        var sweepMin = Vector3.Min(min, min + shift) - grow;
        var sweepMax = Vector3.Max(max, max + shift) + grow;
        var sweep = JitterConvert.Box(sweepMin, sweepMax);
        var sink = _proxies;
        sink.Clear();
        var into = new ProxySink(sink);
        _world.DynamicTree.Query(ref into, in sweep);
        for (var i = 0; i < sink.Count; i++)
        {
            if (sink[i] is not RigidBodyShape { RigidBody.Tag: Collider other } || !other.IsDynamic || other == c) continue;
            if (!MayTouch(c, other)) continue;
            _wakePending = true;
            return;
        }
    }

    // Seconds of its flight a thrown body's leaf holds: about as long as Jitter's own room for the
    // same speed, but along the arc, so gravity's bend does not take it out early.
    private const float FlightRoomSeconds = 0.2f;

    /// <summary>
    /// Bodies that became dynamic and move get leaves sized for their flight before the step that
    /// first moves them, which would otherwise put each in the tree again at once.
    /// </summary>
    private void GiveFlightRoom()
    {
        for (var i = 0; i < _thrown.Count; i++)
        {
            var c = _thrown[i];
            if (!c.InWorld || !c.IsDynamic) continue;
            var body = c.Body!;
            if (body.Velocity.LengthSquared() == 0f) continue;
            body.SetActivationState(true);
            var gravity = body.AffectedByGravity ? _world.Gravity : JVector.Zero;
            TreeLeafRoom.Flight(_world.DynamicTree, c.Shape!, body.Velocity, gravity, FlightRoomSeconds);
        }
    }

    // Leaves put in or taken out of the tree, or moved in it, by this world (the tree's own step counts its own).
    private long _treeEdits;

    // The tree's draws and this world's edits when its step last tidied it.
    private long _treeStamp = -1;

    private void TreeEdited() => _treeEdits++;

    /// <summary>
    /// Jitter's step tidies its tree every time (a leaf taken out and put in again from the root, about
    /// a microsecond), whether or not any leaf moved since it last did. A tree nothing was done to since
    /// is as tidy as it was: the step leaves it alone then. A leaf its last step put in again (each one
    /// draws from the tree's generator), or one this world put in, took out or moved, lets it tidy.
    /// </summary>
    private void OptimiseTreeIfChanged()
    {
        var tree = _world.DynamicTree;
        var stamp = TreeRandom.CountOf(tree) + _treeEdits;
        tree.EnableAutomaticOptimization = stamp != _treeStamp;
        _treeStamp = stamp;
    }

    // A body whose centre goes further than this in a step (world units; 0.1 units a second) is moving.
    private const float StillStep = 0.1f * FixedStep;

    /// <summary>
    /// Corrects the still time Jitter counts from speeds alone, after each step, so a frame of several
    /// steps holds too. Touching nothing and falling, a body is in flight however slowly it goes at the
    /// top of its arc: it must not fall asleep there. A body that landed deep is pushed back out of the
    /// ground by its position, not its speed, for a few steps: it is still moving then.
    /// </summary>
    private void CountStillTime()
    {
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var c = _dynamic[i];
            var body = c.Body!;
            if (!body.IsActive) continue;
            var centre = body.Position.ToNumerics();
            var moved = Vector3.DistanceSquared(centre, c.StepCentre);
            c.StepCentre = centre;
            if ((body.Contacts.Count == 0 && body.AffectedByGravity) || moved > StillStep * StillStep) JitterStorage.SleepTime(body) = 0f;
        }
    }

    /// <summary>A dynamic body was pushed, placed or changed by the game: let the next step see it.</summary>
    internal void DynamicTouched() => _wakePending = true;
}
