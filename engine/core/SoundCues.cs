namespace TrayRunner.Engine;

/// <summary>Hears the cues a scene fires (the desktop's audio, a test's capture).</summary>
public interface ISoundCueListener
{
    /// <summary>
    /// Called inside <see cref="SoundCues.Fire"/>, during the step that fired the cue, in firing order.
    /// </summary>
    /// <param name="cue">The scene's cue id (the level keeps its ids as constants in one place).</param>
    /// <param name="pitch">Playback rate relative to the sound as made: 1 as made, 2 an octave up.</param>
    /// <param name="volume">Loudness 0..1 before the player's own volume settings.</param>
    void OnCue(int cue, float pitch, float volume);
}

/// <summary>
/// The runtime's sound cues: scene code names what should be heard and whoever listens plays it.
/// Nothing here makes a sound, so a headless run stays silent and a test can read the cues in order.
/// Cue ids are small integers and the listener list is kept, so firing allocates nothing.
/// </summary>
public sealed class SoundCues
{
    private readonly List<ISoundCueListener> _listeners = new(4);

    /// <summary>Cues fired since the runtime was made (all scenes).</summary>
    public long FiredCount { get; private set; }

    /// <summary>Tells every listener about <paramref name="cue"/>, at once, in the order they subscribed.</summary>
    /// <param name="cue">The cue id.</param>
    /// <param name="pitch">Playback rate, 1 as made (clamped to 0.25..4).</param>
    /// <param name="volume">Loudness 0..1 (clamped).</param>
    public void Fire(int cue, float pitch = 1f, float volume = 1f)
    {
        FiredCount++;
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        for (var i = 0; i < _listeners.Count; i++) _listeners[i].OnCue(cue, pitch, volume);
    }

    /// <summary>Adds a listener (once; adding it again changes nothing).</summary>
    public void Subscribe(ISoundCueListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    /// <summary>Removes a listener; unknown ones are ignored.</summary>
    public void Unsubscribe(ISoundCueListener listener) => _listeners.Remove(listener);
}
