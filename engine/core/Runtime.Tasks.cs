namespace TrayRunner.Engine;

public sealed partial class Runtime
{

    private List<FrameTask> _frameWaits = new();
    private List<FrameTask> _frameWaitsSpare = new();
    private List<FrameTask> _endOfFrame = new();
    private List<FrameTask> _endOfFrameSpare = new();

    /// <summary>Frame tasks currently waiting on a frame, seconds or end-of-frame wait.</summary>
    public int LiveTaskCount => _frameWaits.Count + _endOfFrame.Count;

    /// <summary>
    /// Starts <paramref name="routine"/> hosted by <paramref name="owner"/>. Its first step runs
    /// inside this call, up to its first wait. A host whose node is inactive cannot start tasks.
    /// </summary>
    public FrameTask StartTask(Component owner, IEnumerator<Wait> routine)
    {
        var task = new FrameTask(owner, routine);
        if (!owner.Node.ActiveInHierarchy || owner.Node.IsDestroyed || owner.IsDestroyed)
        {
            Log.Error($"{owner.GetType().Name} on '{owner.Node.Name}': cannot start a task while its node is inactive.");
            task.IsDone = true;
            return task;
        }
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
        return task;
    }

    private void Advance(FrameTask task)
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
                    if (wait.Task!.IsDone) continue;
                    wait.Task.AddWaiter(task);
                    return;
            }
        }
    }

    private void Finish(FrameTask task)
    {
        if (task.IsDone) return;
        task.IsDone = true;
        // A task waiting on this one goes on at once, as if the wait had returned.
        var waiter = task.Waiter;
        task.Waiter = null;
        if (waiter is not null && !waiter.IsDone) Advance(waiter);
        if (task.MoreWaiters is { } more)
        {
            task.MoreWaiters = null;
            foreach (var w in more)
                if (!w.IsDone) Advance(w);
        }
    }

    private void RunFrameWaits() => ResumeDue(ref _frameWaits, ref _frameWaitsSpare, endOfFrame: false);

    // A task that waits for the end of the frame again resumes at the end of the next one.
    private void RunEndOfFrameWaits() => ResumeDue(ref _endOfFrame, ref _endOfFrameSpare, endOfFrame: true);

    /// <summary>
    /// Resumes the due tasks of <paramref name="waiting"/>. Tasks that wait again while this runs
    /// go into a fresh list, so they resume in a later phase, never twice in one pass.
    /// </summary>
    private void ResumeDue(ref List<FrameTask> waiting, ref List<FrameTask> spare, bool endOfFrame)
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
        foreach (var t in _frameWaits) t.IsDone = true;
        foreach (var t in _endOfFrame) t.IsDone = true;
        _frameWaits.Clear();
        _endOfFrame.Clear();
    }
}
