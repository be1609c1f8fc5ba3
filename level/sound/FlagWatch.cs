using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Fires a cue when a flag goes up on a live component of kind <typeparamref name="T"/> (a gate
/// claimed, an obstacle that struck): once per raising, whichever component it is. Components come
/// from the runtime's registry, so pooled and newly cloned ones are seen without a scan; a flag that
/// drops and rises again (a recycled component) fires again. Flags already up when the level starts
/// are not news. One of these per kind of event is a line in <see cref="SoundWatcher.StandardWatches"/>.
/// </summary>
public sealed class FlagWatch<T> : CueWatch where T : Component
{
    private readonly Func<T, bool> _raised;
    private readonly Func<T, int> _cue;
    // Room for every gate and obstacle of a level at once: the watch runs every frame and must not grow.
    private readonly List<T> _up = new(32);
    // The same components, for the every-frame "already up?" of each raised flag (a claimed gate
    // stays claimed): asking the list made the check grow with the square of the gates passed.
    private readonly HashSet<T> _upSet = new(32, ReferenceEqualityComparer.Instance);

    /// <param name="raised">The flag (pass a static lambda: it is called every frame).</param>
    /// <param name="cue">The cue for the component whose flag went up.</param>
    public FlagWatch(Func<T, bool> raised, Func<T, int> cue)
    {
        _raised = raised;
        _cue = cue;
    }

    /// <summary>True when this frame's check fired at least one cue (another watch may defer to it).</summary>
    public bool FiredThisFrame { get; private set; }

    /// <inheritdoc />
    public override void Start(GameManager gm, Runtime rt)
    {
        _up.Clear();
        _upSet.Clear();
        var all = rt.Registry.Of<T>();
        for (var i = 0; i < all.Count; i++)
            if (_raised(all[i]) && _upSet.Add(all[i])) _up.Add(all[i]);
    }

    /// <inheritdoc />
    public override void Check(GameManager gm, Runtime rt)
    {
        FiredThisFrame = false;
        for (var i = _up.Count - 1; i >= 0; i--)
            if (_up[i].IsDestroyed || !_raised(_up[i]))
            {
                _upSet.Remove(_up[i]);
                _up.RemoveAt(i);
            }
        var all = rt.Registry.Of<T>();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!_raised(c) || !_upSet.Add(c)) continue;
            _up.Add(c);
            FiredThisFrame = true;
            rt.Cues.Fire(_cue(c));
        }
    }
}
