namespace TrayRunner.Desktop;

/// <summary>
/// The bookkeeping behind the GPU cache: one uploaded copy per engine object, by identity, and the
/// frame it was last wanted. A copy is wanted when something draws with it, or when a sweep finds a
/// live renderer still holding its original (so a mesh off screen keeps its copy); a copy wanted by
/// nobody for longer than the sweep allows is handed back to be unloaded, and the engine object is
/// no longer held, so a finished scene's meshes and textures can be collected. Pinned copies (the
/// drawer's own textures) are never handed back. Nothing here allocates once the tables are warm.
/// </summary>
internal sealed class GpuLedger<TKey, TValue> where TKey : class
{
    private sealed class Slot(TValue value, long lastWanted)
    {
        public TValue Value = value;
        public long LastWanted = lastWanted;
    }

    private const long Pinned = long.MaxValue;

    private readonly Dictionary<TKey, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<TKey> _expired = new(64);

    /// <summary>The current frame, as counted by <see cref="NextFrame"/>.</summary>
    public long Frame { get; private set; }

    /// <summary>Copies held.</summary>
    public int Count => _slots.Count;

    /// <summary>Starts a new frame.</summary>
    public void NextFrame() => Frame++;

    /// <summary>The copy of <paramref name="key"/>, marked wanted this frame; false when there is none.</summary>
    public bool TryUse(TKey key, out TValue value)
    {
        if (_slots.TryGetValue(key, out var slot))
        {
            if (slot.LastWanted != Pinned) slot.LastWanted = Frame;
            value = slot.Value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Records the copy of <paramref name="key"/>, wanted this frame (or for good when <paramref name="pinned"/>).</summary>
    public void Add(TKey key, TValue value, bool pinned = false) =>
        _slots[key] = new Slot(value, pinned ? Pinned : Frame);

    /// <summary>
    /// Forgets every copy not wanted in the last <paramref name="keepFrames"/> frames (0: wanted this
    /// frame) and adds it to <paramref name="released"/> for the caller to unload.
    /// </summary>
    public void Release(long keepFrames, List<TValue> released)
    {
        _expired.Clear();
        foreach (var (key, slot) in _slots)
            if (slot.LastWanted != Pinned && Frame - slot.LastWanted > keepFrames) _expired.Add(key);
        for (var i = 0; i < _expired.Count; i++)
        {
            released.Add(_slots[_expired[i]].Value);
            _slots.Remove(_expired[i]);
        }
        _expired.Clear();
    }

    /// <summary>Forgets every copy, pinned or not, adding each to <paramref name="released"/>.</summary>
    public void ReleaseAll(List<TValue> released)
    {
        foreach (var slot in _slots.Values) released.Add(slot.Value);
        _slots.Clear();
    }
}
