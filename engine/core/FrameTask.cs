namespace TrayRunner.Engine;

/// <summary>
/// A started frame task: a C# iterator stepped by the frame loop. It belongs to the component
/// that started it and stops, without further steps, when that component's node is destroyed or
/// made inactive (switching off only the component does not stop it).
/// </summary>
public sealed class FrameTask
{
    internal FrameTask(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
        OwnerDeactivationCount = owner.Node.DeactivationCount;
    }

    internal Component Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal int OwnerDeactivationCount { get; }
    internal WaitKind WaitingFor { get; set; }
    internal long ResumeFrame { get; set; }
    internal double ResumeTime { get; set; }
    internal FrameTask? Waiter { get; set; }
    internal List<FrameTask>? MoreWaiters { get; set; }

    /// <summary>True once the routine has ended, failed, or been stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True while the host component's node is alive and active since the task started.</summary>
    internal bool HostAlive =>
        !Owner.IsDestroyed
        && !Owner.Node.IsDestroyed
        && Owner.Node.ActiveInHierarchy
        && Owner.Node.DeactivationCount == OwnerDeactivationCount;

    internal void AddWaiter(FrameTask waiter)
    {
        if (Waiter is null) Waiter = waiter;
        else (MoreWaiters ??= new List<FrameTask>()).Add(waiter);
    }
}
