namespace TrayRunner.Engine;

/// <summary>
/// Passes another input source through and appends every frame it captures, with the frame's time,
/// to a recording. With no inner source each frame records "no input".
/// </summary>
public sealed class RecordingInput : IInputSource
{
    private readonly IInputSource? _inner;

    /// <summary>Records what <paramref name="inner"/> captures into <paramref name="into"/>.</summary>
    public RecordingInput(IInputSource? inner, InputRecording into)
    {
        ArgumentNullException.ThrowIfNull(into);
        _inner = inner;
        Recording = into;
    }

    /// <summary>The recording being written.</summary>
    public InputRecording Recording { get; }

    /// <inheritdoc />
    public void Capture(InputSnapshot snapshot, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (_inner is not null) _inner.Capture(snapshot, runtime);
        else snapshot.Clear();
        // Input is captured after the clock has advanced, so this is the frame's own time.
        Recording.Add(runtime.Time.DeltaTime, snapshot);
    }
}
