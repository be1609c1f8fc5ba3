namespace TrayRunner.Game;

/// <summary>A step of a <see cref="TweenScript{T}"/> that acts on the run's data.</summary>
public delegate void TweenAction<T>(ref T data) where T : struct;

/// <summary>A test on the run's data; what false means is said by the step that asks.</summary>
public delegate bool TweenCheck<T>(ref T data) where T : struct;

/// <summary>A number read from the run's data when a step begins: seconds for a wait, progress per second for a tween.</summary>
public delegate float TweenValue<T>(ref T data) where T : struct;

/// <summary>One frame of a tween: <paramref name="t"/> is the progress, from 0 towards 1 (past it when unclamped); false ends the run.</summary>
public delegate bool TweenApply<T>(ref T data, float t) where T : struct;

/// <summary>How a tween step advances and when it ends.</summary>
[Flags]
public enum TweenFlags
{
    /// <summary>Progress grows unclamped; the step ends at the first resume after it reaches 1.</summary>
    None = 0,

    /// <summary>Progress is held at 1 at most.</summary>
    Clamp = 1,

    /// <summary>
    /// Progress grows at most once per frame. For a tween started before the end of a frame (in the
    /// physics phase, say), whose first wait for the end of the frame ends in that same frame: without
    /// this, that frame carries it twice as far as any other.
    /// </summary>
    OncePerFrame = 2,

    /// <summary>The step ends in the frame the progress reaches 1, and the next step runs at once.</summary>
    EndOnArrival = 4,
}

internal enum TweenStepKind
{
    Do,
    Check,
    Wait,
    Frame,
    Tween,
    Repeat,
}

/// <summary>One step as a script holds it: its kind and the few values and delegates that kind reads.</summary>
internal readonly struct TweenStep<T> where T : struct
{
    public TweenStepKind Kind { get; init; }
    public TweenAction<T>? Action { get; init; }
    public TweenCheck<T>? Check { get; init; }
    public TweenValue<T>? Value { get; init; }
    public TweenApply<T>? Apply { get; init; }
    public float Constant { get; init; }
    public TweenFlags Flags { get; init; }
    public Engine.Wait Frame { get; init; }
}
