namespace TrayRunner.Engine;

// The frame's physics phase: the accumulator and the fixed sub-steps, in the order of the phase table.
public sealed partial class PhysicsWorld
{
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
            Sync(velocityOver: steps * FixedStep);
            for (var i = 0; i < steps; i++)
            {
                _world.Step(FixedStep, false);
                // Kinematic bodies have arrived: stop them (and correct any drift) before the last
                // pass looks for overlaps, so it sees every collider exactly where its node is.
                if (i == steps - 1) StopMoving();
                DetectTriggers();
            }
            WriteBack();
        }
        RaiseEntries();
    }
}
