namespace TrayRunner.Engine;

/// <summary>
/// A started frame task: a handle on a C# iterator stepped by the frame loop. The task belongs to
/// the component that started it and stops, without further steps, when that component's node is
/// destroyed or made inactive (switching off only the component does not stop it). A handle may be
/// kept and read at any later time: once its task has ended it reads done for good, even after the
/// runtime has reused the task's storage for a later task.
/// </summary>
public readonly struct FrameTask
{
    private readonly FrameTaskState? _state;
    private readonly int _generation;

    internal FrameTask(FrameTaskState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    /// <summary>True once the routine has ended, failed, or been stopped (and for a default handle).</summary>
    public bool IsDone => _state is null || _state.Generation != _generation || _state.IsDone;

    /// <summary>The live state behind the handle, or null once its task has ended.</summary>
    internal FrameTaskState? Live => IsDone ? null : _state;
}

/// <summary>
/// The runtime's storage of one running task. Kept in a pool and reused once its task has ended;
/// every reuse bumps <see cref="Generation"/>, which is what lets an old <see cref="FrameTask"/>
/// handle tell that it no longer refers to the task it was given for.
/// </summary>
internal sealed class FrameTaskState
{
    public Component Owner = null!;
    public IEnumerator<Wait> Routine = null!;
    public int OwnerDeactivationCount;
    public WaitKind WaitingFor;
    public long ResumeFrame;
    public double ResumeTime;
    public FrameTaskState? Waiter;
    public List<FrameTaskState>? MoreWaiters;
    public int Generation;
    public bool IsDone;

    public void Begin(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
        OwnerDeactivationCount = owner.Node.DeactivationCount;
        WaitingFor = WaitKind.NextFrame;
        ResumeFrame = 0;
        ResumeTime = 0;
        IsDone = false;
    }

    /// <summary>Drops what the ended task held and invalidates every handle given out for it.</summary>
    public void Release()
    {
        Owner = null!;
        Routine = null!;
        Waiter = null;
        MoreWaiters?.Clear();
        Generation++;
    }

    /// <summary>True while the host component's node is alive and active since the task started.</summary>
    public bool HostAlive =>
        !Owner.IsDestroyed
        && !Owner.Node.IsDestroyed
        && Owner.Node.ActiveInHierarchy
        && Owner.Node.DeactivationCount == OwnerDeactivationCount;

    public void AddWaiter(FrameTaskState waiter)
    {
        if (Waiter is null) Waiter = waiter;
        else (MoreWaiters ??= new List<FrameTaskState>()).Add(waiter);
    }
}
