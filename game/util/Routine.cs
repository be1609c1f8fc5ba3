using System.Collections;

namespace TrayRunner.Game;

/// <summary>
/// A frame-task routine as a reusable object, for routines started many times in a level (one per
/// pickup, per pop): a compiler iterator is a new object at every start, this one goes back to its
/// <see cref="RoutinePool{T}"/> when its task ends or is stopped. <see cref="TweenRoutine{T}"/> is
/// the one kind the game runs: a subclass keeps its locals in fields and steps through
/// <see cref="State"/>, which starts at 0.
/// </summary>
public abstract class Routine : IEnumerator<Wait>
{
    private Action<Routine>? _return;
    private bool _idle = true;

    /// <summary>Where the routine stands: 0 before its first step, -1 once it has ended.</summary>
    protected int State;

    /// <summary>The wait the routine yielded last.</summary>
    public Wait Current { get; protected set; }

    object IEnumerator.Current => Current;

    /// <summary>Runs the routine's next step up to its next wait; false once it has ended.</summary>
    public abstract bool MoveNext();

    /// <summary>Routines are not rewound; they are taken afresh from their pool.</summary>
    public void Reset() => throw new NotSupportedException("A routine is taken afresh from its pool, not rewound.");

    /// <summary>Called by the frame loop when the task ends or is stopped: the routine forgets its arguments and goes back to its pool.</summary>
    public void Dispose()
    {
        if (_idle) return; // a second end of one run must not hand the routine out twice
        _idle = true;
        State = -1;
        Current = default;
        Forget();
        _return?.Invoke(this);
    }

    /// <summary>Yields <paramref name="wait"/>; the routine's next step starts in state <paramref name="next"/>.</summary>
    protected bool Yield(Wait wait, int next)
    {
        Current = wait;
        State = next;
        return true;
    }

    /// <summary>Ends the run: the routine yields nothing more.</summary>
    protected bool End()
    {
        State = -1;
        return false;
    }

    /// <summary>Drops the references the run held, so a pooled routine keeps nothing alive.</summary>
    protected abstract void Forget();

    internal void Bind(Action<Routine> giveBack) => _return = giveBack;

    /// <summary>Marks the routine as about to run from its start; called by its pool.</summary>
    internal void Begin()
    {
        _idle = false;
        State = 0;
        Current = default;
    }
}

/// <summary>
/// Routines of one kind, made up front and reused: <see cref="Take"/> gives an idle one (a new one
/// only when all are running), which comes back by itself when its task ends.
/// </summary>
public sealed class RoutinePool<T> where T : Routine, new()
{
    private readonly Stack<T> _idle;
    private readonly Action<Routine> _giveBack;

    /// <summary>Makes <paramref name="size"/> routines now, the most expected to run at once.</summary>
    public RoutinePool(int size)
    {
        _idle = new Stack<T>(size);
        _giveBack = r => _idle.Push((T)r);
        for (var i = 0; i < size; i++) _idle.Push(Make());
    }

    /// <summary>Makes idle routines until at least <paramref name="count"/> wait to be taken (while a level loads).</summary>
    public void Reserve(int count)
    {
        while (_idle.Count < count) _idle.Push(Make());
    }

    /// <summary>Routines waiting to be taken.</summary>
    public int IdleCount => _idle.Count;

    /// <summary>An idle routine, set to run from its start once its arguments are given.</summary>
    public T Take()
    {
        var r = _idle.Count > 0 ? _idle.Pop() : Make();
        r.Begin();
        return r;
    }

    private T Make()
    {
        var r = new T();
        r.Bind(_giveBack);
        return r;
    }
}
