namespace TrayRunner.Engine;

/// <summary>What a frame task waits for when it yields.</summary>
public enum WaitKind
{
    /// <summary>Resume in the next frame, after the per-frame steps.</summary>
    NextFrame,
    /// <summary>Resume in the first later frame by which the given seconds of frame time have passed.</summary>
    Seconds,
    /// <summary>Resume after drawing, at the end of the current frame.</summary>
    EndOfFrame,
    /// <summary>Resume as soon as another task has ended.</summary>
    Task,
}

/// <summary>
/// A frame task's wait. A struct, so yielding one allocates nothing: <c>yield return null</c>
/// (next frame), <c>Wait.Seconds(s)</c>, <c>Wait.EndOfFrame</c>, or a started <see cref="FrameTask"/>.
/// </summary>
public readonly struct Wait
{
    /// <summary>
    /// Seconds a seconds wait may fall short and still end (the game clock is a sum of float frame
    /// times, which can land a hair below the exact total). Code that times its own waits uses it too.
    /// </summary>
    public const double SecondsTolerance = 1e-6;

    private Wait(WaitKind kind, float seconds, FrameTask task)
    {
        Kind = kind;
        SecondsToWait = seconds;
        Task = task;
    }

    /// <summary>The kind of wait.</summary>
    public WaitKind Kind { get; }

    /// <summary>Seconds of frame time, for <see cref="WaitKind.Seconds"/>.</summary>
    public float SecondsToWait { get; }

    /// <summary>The task waited on, for <see cref="WaitKind.Task"/>.</summary>
    public FrameTask Task { get; }

    /// <summary>Wait one frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Wait until after drawing in this frame.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, default);

    /// <summary>Wait <paramref name="seconds"/> of frame time; even 0 resumes no earlier than the next frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, default);

    /// <summary>Wait until <paramref name="task"/> has ended (no task: the next frame).</summary>
    public static Wait For(FrameTask? task) => task is { } t ? new(WaitKind.Task, 0, t) : default;

    /// <summary>Lets a routine write <c>yield return StartTask(...)</c>.</summary>
    public static implicit operator Wait(FrameTask task) => new(WaitKind.Task, 0, task);

    /// <summary>Lets a routine write <c>yield return null</c> (the next frame).</summary>
    public static implicit operator Wait(FrameTask? task) => For(task);
}
