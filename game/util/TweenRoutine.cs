namespace TrayRunner.Game;

/// <summary>
/// One run of a <see cref="TweenScript{T}"/>: the script's steps in order, with this run's own
/// <see cref="Data"/>. Taken from a <see cref="TweenPool{T}"/> and given back when its task ends,
/// so starting one allocates nothing.
/// </summary>
public sealed class TweenRoutine<T> : Routine where T : struct
{
    private TweenScript<T>? _script;
    private FrameClock _clock = null!;
    private T _data;
    private int _step;
    private bool _inStep;
    private float _t;
    private long _advancedIn;

    /// <summary>The run's own data, which every step of the script reads and writes.</summary>
    public ref T Data => ref _data;

    /// <summary>Sets the script and the data of a run; frame time and frame count are read from <paramref name="clock"/>.</summary>
    public TweenRoutine<T> Set(TweenScript<T> script, FrameClock clock, in T data)
    {
        _script = script;
        _clock = clock;
        _data = data;
        return this;
    }

    /// <summary>Ends the run at its next step without running any more of the script.</summary>
    public void Stop() => State = -1;

    /// <summary>A routine of no pool, for a run started once (it is not reused).</summary>
    internal static TweenRoutine<T> Unpooled()
    {
        var r = new TweenRoutine<T>();
        r.Begin();
        return r;
    }

    /// <inheritdoc />
    public override bool MoveNext()
    {
        var script = _script;
        if (State < 0 || script is null) return false;
        if (State == 0)
        {
            State = 1;
            _step = 0;
            _inStep = false;
        }
        else if (script.Alive is { } alive && !alive(ref _data))
        {
            return End();
        }

        while (_step < script.Count)
        {
            ref readonly var step = ref script.Step(_step);
            switch (step.Kind)
            {
                case TweenStepKind.Do:
                    step.Action!(ref _data);
                    break;
                case TweenStepKind.Check:
                    if (!step.Check!(ref _data)) return End();
                    break;
                case TweenStepKind.Wait:
                    if (_inStep) break;
                    if (step.Check is { } when && !when(ref _data)) break;
                    _inStep = true;
                    Current = Wait.Seconds(step.Value is { } seconds ? seconds(ref _data) : step.Constant);
                    return true;
                case TweenStepKind.Frame:
                    if (_inStep) break;
                    _inStep = true;
                    Current = step.Frame;
                    return true;
                case TweenStepKind.Repeat:
                    if (!step.Check!(ref _data)) break;
                    _inStep = true;
                    Current = step.Frame;
                    return true;
                case TweenStepKind.Tween:
                    if (!_inStep)
                    {
                        _t = 0f;
                        _advancedIn = -1;
                    }
                    else if (_t >= 1f)
                    {
                        break;
                    }
                    if (!Advance(step)) return End();
                    if ((step.Flags & TweenFlags.EndOnArrival) != 0 && _t >= 1f) break;
                    _inStep = true;
                    Current = Wait.EndOfFrame;
                    return true;
            }
            _inStep = false;
            _step++;
        }
        return End();
    }

    private bool Advance(in TweenStep<T> step)
    {
        var frame = _clock.FrameCount;
        if ((step.Flags & TweenFlags.OncePerFrame) == 0 || frame != _advancedIn)
        {
            var rate = step.Value is { } value ? value(ref _data) : step.Constant;
            _t += _clock.DeltaTime * rate;
            if ((step.Flags & TweenFlags.Clamp) != 0) _t = MathX.Clamp01(_t);
        }
        _advancedIn = frame;
        return step.Apply!(ref _data, _t);
    }

    /// <inheritdoc />
    protected override void Forget()
    {
        _script?.Ending?.Invoke(ref _data);
        _script = null;
        _clock = null!;
        _data = default;
    }
}
