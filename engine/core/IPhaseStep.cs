namespace TrayRunner.Engine;

/// <summary>
/// Work a part of the engine installed into the runtime does in one of the frame's phases (the
/// physics world in <see cref="FramePhase.Physics"/>, the event system in <see cref="FramePhase.Input"/>),
/// added with <see cref="Runtime.AddPhaseStep"/>. The core names the phases and keeps their order;
/// what happens inside one belongs to whoever installed it.
/// </summary>
public interface IPhaseStep
{
    /// <summary>Fires once per frame in the phase it was added to, after the runtime's own work there; <paramref name="dt"/> is the frame's time in seconds.</summary>
    void RunPhase(Runtime runtime, float dt);
}
