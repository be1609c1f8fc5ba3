namespace TrayRunner.Level;

/// <summary>
/// A player who drags without looking: strokes of random length, direction and pace with pauses
/// between them, drawn from its own random source so that it never changes the level's layout.
/// </summary>
public sealed class RandomDragInput : IInputSource
{
    // Pixels per frame of a stroke at most: about a full swing of the steering in 20 frames.
    private const float MaxPace = 1.2f / 0.05f / 20f;
    private readonly IRandomSource _random;
    private readonly LevelSession _session;
    private DragSteer _steer = new(new Vector2(540, 1400));
    private float _left;
    private float _pace;
    private bool _stroking;

    /// <summary>A random dragger drawing from <paramref name="random"/>, playing <paramref name="session"/>'s levels (a session of its own when none is given).</summary>
    public RandomDragInput(IRandomSource random, LevelSession? session = null)
    {
        ArgumentNullException.ThrowIfNull(random);
        _random = random;
        _session = session ?? LevelScenes.OpenSession();
    }

    /// <inheritdoc />
    public void Capture(InputSnapshot snapshot, Runtime runtime)
    {
        snapshot.Clear();
        if (DragSteer.Runner(_session) is null) return;
        _left -= runtime.Time.DeltaTime;
        if (_left <= 0f)
        {
            _stroking = !_stroking;
            // A stroke of 0.1 to 0.7 s, a pause of up to half a second.
            _left = _stroking ? _random.Range(0.1f, 0.7f) : _random.Range(0f, 0.5f);
            _pace = _random.Range(-MaxPace, MaxPace);
        }
        if (_stroking) _steer.Drag(snapshot, runtime, _pace);
    }
}
