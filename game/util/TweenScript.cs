namespace TrayRunner.Game;

/// <summary>
/// The steps of one kind of routine, written once (a static field of the kind that runs it) and
/// shared by every run: each <see cref="TweenRoutine{T}"/> steps through them with data of its own.
/// The delegates should be static lambdas, made once with the script, so a run allocates nothing.
/// A step runs in the frame the one before it ended unless it waits.
/// </summary>
public sealed class TweenScript<T> where T : struct
{
    // An array read by reference: a run looks at its step every frame, and a step is not small.
    private TweenStep<T>[] _steps = new TweenStep<T>[8];

    internal int Count { get; private set; }

    internal ref readonly TweenStep<T> Step(int index) => ref _steps[index];

    /// <summary>Tested at every resume of a run, before its step goes on; false ends the run there.</summary>
    internal TweenCheck<T>? Alive { get; private set; }

    /// <summary>Called once when a run ends, however it ends (done, stopped, or its task dropped).</summary>
    internal TweenAction<T>? Ending { get; private set; }

    /// <summary>Acts on the data and goes on in the same frame.</summary>
    public TweenScript<T> Do(TweenAction<T> action) => Add(new() { Kind = TweenStepKind.Do, Action = action });

    /// <summary>Goes on in the same frame if <paramref name="check"/> holds, else ends the run.</summary>
    public TweenScript<T> Check(TweenCheck<T> check) => Add(new() { Kind = TweenStepKind.Check, Check = check });

    /// <summary>Waits <paramref name="seconds"/> of game time; with <paramref name="when"/>, only when it holds (else goes straight on).</summary>
    public TweenScript<T> Wait(float seconds, TweenCheck<T>? when = null) =>
        Add(new() { Kind = TweenStepKind.Wait, Constant = seconds, Check = when });

    /// <summary>Waits the seconds <paramref name="seconds"/> reads from the data when the step begins.</summary>
    public TweenScript<T> Wait(TweenValue<T> seconds) => Add(new() { Kind = TweenStepKind.Wait, Value = seconds });

    /// <summary>Waits for the end of the frame (after drawing).</summary>
    public TweenScript<T> EndOfFrame() => Add(new() { Kind = TweenStepKind.Frame, Frame = Engine.Wait.EndOfFrame });

    /// <summary>Waits for the next frame's task phase.</summary>
    public TweenScript<T> NextFrame() => Add(new() { Kind = TweenStepKind.Frame, Frame = Engine.Wait.NextFrame });

    /// <summary>
    /// A tween: progress starts at 0 and grows by frame time × <paramref name="rate"/> (per second);
    /// each frame <paramref name="apply"/> is called with it, then the step waits for the end of the
    /// frame. By default it ends at the first resume after the progress reached 1.
    /// </summary>
    public TweenScript<T> Tween(float rate, TweenApply<T> apply, TweenFlags flags = TweenFlags.None) =>
        Add(new() { Kind = TweenStepKind.Tween, Constant = rate, Apply = apply, Flags = flags });

    /// <summary><see cref="Tween(float, TweenApply{T}, TweenFlags)"/> at a rate read from the data when the step begins.</summary>
    public TweenScript<T> Tween(TweenValue<T> rate, TweenApply<T> apply, TweenFlags flags = TweenFlags.None) =>
        Add(new() { Kind = TweenStepKind.Tween, Value = rate, Apply = apply, Flags = flags });

    /// <summary>
    /// Calls <paramref name="again"/> at once and after each wait of <paramref name="frame"/>
    /// (<see cref="Engine.Wait.NextFrame"/> or <see cref="Engine.Wait.EndOfFrame"/>) while it
    /// returns true; the step after it runs in the call that returned false.
    /// </summary>
    public TweenScript<T> Repeat(TweenCheck<T> again, Engine.Wait frame) =>
        Add(new() { Kind = TweenStepKind.Repeat, Check = again, Frame = frame });

    /// <summary>Tests <paramref name="alive"/> at every resume of a run: a run whose test fails ends there, skipping what is left.</summary>
    public TweenScript<T> While(TweenCheck<T> alive)
    {
        Alive = alive;
        return this;
    }

    /// <summary>Calls <paramref name="ending"/> once when a run ends in any way, before its data is forgotten.</summary>
    public TweenScript<T> Finally(TweenAction<T> ending)
    {
        Ending = ending;
        return this;
    }

    private TweenScript<T> Add(TweenStep<T> step)
    {
        if (Count == _steps.Length) Array.Resize(ref _steps, Count * 2);
        _steps[Count++] = step;
        return this;
    }
}
