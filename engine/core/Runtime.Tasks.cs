namespace TrayRunner.Engine;

public sealed partial class Runtime
{
    // Enough for every task a level runs at once (the end of a level starts one per crowd member),
    // made up front so starting a task during play allocates nothing.
    private const int TaskPoolSize = 128;

    private List<FrameTaskState> _frameWaits = new(TaskPoolSize);
    private List<FrameTaskState> _frameWaitsSpare = new(TaskPoolSize);
    private List<FrameTaskState> _endOfFrame = new(TaskPoolSize);
    private List<FrameTaskState> _endOfFrameSpare = new(TaskPoolSize);
    private readonly Stack<FrameTaskState> _freeTasks = NewTaskPool();

    /// <summary>Frame tasks currently waiting on a frame, seconds or end-of-frame wait.</summary>
    public int LiveTaskCount => _frameWaits.Count + _endOfFrame.Count;

    private static Stack<FrameTaskState> NewTaskPool()
    {
        var pool = new Stack<FrameTaskState>(TaskPoolSize);
        for (var i = 0; i < TaskPoolSize; i++) pool.Push(new FrameTaskState());
        return pool;
    }

    /// <summary>
    /// Starts <paramref name="routine"/> hosted by <paramref name="owner"/>. Its first step runs
    /// inside this call, up to its first wait. A host whose node is inactive cannot start tasks:
    /// the handle returned then reads done at once.
    /// </summary>
    public FrameTask StartTask(Component owner, IEnumerator<Wait> routine)
    {
        if (!owner.Node.ActiveInHierarchy || owner.Node.IsDestroyed || owner.IsDestroyed)
        {
            Log.Error($"{owner.GetType().Name} on '{owner.Node.Name}': cannot start a task while its node is inactive.");
            routine.Dispose();
            return default;
        }
        var task = _freeTasks.Count > 0 ? _freeTasks.Pop() : new FrameTaskState();
        task.Begin(owner, routine);
        // The handle is taken before the first step: a routine that ends within it releases the
        // state, and the handle must then read done.
        var handle = new FrameTask(task);
        var previous = _current;
        _current = this;
        try
        {
            Advance(task);
        }
        finally
        {
            _current = previous;
        }
        return handle;
    }

    private void Advance(FrameTaskState task)
    {
        while (true)
        {
            if (!task.HostAlive)
            {
                Finish(task);
                return;
            }
            bool more;
            try
            {
                more = task.Routine.MoveNext();
            }
            catch (Exception e)
            {
                ReportFailure(task.Owner, "frame task step", e);
                Finish(task);
                return;
            }
            if (!more)
            {
                Finish(task);
                return;
            }
            var wait = task.Routine.Current;
            task.WaitingFor = wait.Kind;
            switch (wait.Kind)
            {
                case WaitKind.NextFrame:
                    task.ResumeFrame = Time.FrameCount + 1;
                    _frameWaits.Add(task);
                    return;
                case WaitKind.Seconds:
                    task.ResumeFrame = Time.FrameCount + 1;
                    task.ResumeTime = Time.TimeAsDouble + wait.SecondsToWait;
                    _frameWaits.Add(task);
                    return;
                case WaitKind.EndOfFrame:
                    _endOfFrame.Add(task);
                    return;
                case WaitKind.Task:
                    if (wait.Task.Live is not { } awaited) continue;
                    awaited.AddWaiter(task);
                    return;
            }
        }
    }

    private void Finish(FrameTaskState task)
    {
        if (task.IsDone) return;
        task.IsDone = true;
        // A task waiting on this one goes on at once, as if the wait had returned.
        var waiter = task.Waiter;
        task.Waiter = null;
        if (waiter is not null && !waiter.IsDone) Advance(waiter);
        if (task.MoreWaiters is { } more)
        {
            // Nothing joins the list now: a wait on a done task does not wait.
            for (var i = 0; i < more.Count; i++)
                if (!more[i].IsDone) Advance(more[i]);
        }
        // The routine is told it is over, ended or stopped, as a foreach would tell it: a reusable
        // one goes back to its pool here.
        try
        {
            task.Routine.Dispose();
        }
        catch (Exception e)
        {
            ReportFailure(task.Owner, "frame task end", e);
        }
        // Only now, with every waiter gone on, may the state serve another task.
        task.Release();
        _freeTasks.Push(task);
    }

    private void RunFrameWaits() => ResumeDue(ref _frameWaits, ref _frameWaitsSpare, endOfFrame: false);

    // A task that waits for the end of the frame again resumes at the end of the next one.
    private void RunEndOfFrameWaits() => ResumeDue(ref _endOfFrame, ref _endOfFrameSpare, endOfFrame: true);

    /// <summary>
    /// Resumes the due tasks of <paramref name="waiting"/>. Tasks that wait again while this runs
    /// go into a fresh list, so they resume in a later phase, never twice in one pass.
    /// </summary>
    private void ResumeDue(ref List<FrameTaskState> waiting, ref List<FrameTaskState> spare, bool endOfFrame)
    {
        var list = waiting;
        waiting = spare;
        var frame = Time.FrameCount;
        var now = Time.TimeAsDouble;
        for (var i = 0; i < list.Count; i++)
        {
            var task = list[i];
            if (task.IsDone) continue;
            if (!task.HostAlive)
            {
                Finish(task);
                continue;
            }
            var due = endOfFrame
                      || (frame >= task.ResumeFrame
                          && (task.WaitingFor != WaitKind.Seconds || now + Wait.SecondsTolerance >= task.ResumeTime));
            if (due) Advance(task);
            else waiting.Add(task);
        }
        list.Clear();
        spare = list;
    }

    private void ClearTasks()
    {
        foreach (var t in _frameWaits) Drop(t);
        foreach (var t in _endOfFrame) Drop(t);
        _frameWaits.Clear();
        _endOfFrame.Clear();
    }

    // Stops a waiting task without resuming what waits on it (the scene it belongs to is going).
    private void Drop(FrameTaskState task)
    {
        task.IsDone = true;
        task.Release();
        _freeTasks.Push(task);
    }
}
