namespace TrayRunner.Engine;

/// <summary>
/// Plays a recording back as the input source: frame N gets the input recorded for frame N. The
/// host steps with <see cref="NextDeltaTime"/> instead of the wall clock, so the run repeats
/// exactly; after the last recorded frame the input is empty and <see cref="Finished"/> is true.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    private readonly InputRecording _recording;
    private int _next;

    /// <summary>Replays <paramref name="recording"/> from its first frame.</summary>
    public ReplayInput(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        _recording = recording;
    }

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Finished => _next >= _recording.Frames.Count;

    /// <summary>The frame time (seconds) to step the next frame with; 0 once finished.</summary>
    public float NextDeltaTime => Finished ? 0f : _recording.Frames[_next].DeltaTime;

    /// <inheritdoc />
    public void Capture(InputSnapshot snapshot, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (Finished)
        {
            snapshot.Clear();
            return;
        }
        _recording.Apply(_next++, snapshot);
    }
}
