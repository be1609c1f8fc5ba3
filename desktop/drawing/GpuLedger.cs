using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TrayRunner.Desktop;

/// <summary>
/// How long the drawer's caches keep what nobody wants, the same for every one of them (meshes,
/// textures, world label textures, canvas label bytes): a sweep runs every <see cref="SweepEvery"/>
/// frames and at once after a scene swap; it keeps what the loaded scene still holds and what was drawn
/// in the last <see cref="KeepFrames"/> frames, or, right after a swap, only what the new scene holds.
/// </summary>
internal static class GpuLedgerPolicy
{
    /// <summary>Frames a copy nobody holds or draws is kept by the periodic sweep.</summary>
    public const int KeepFrames = 300;

    /// <summary>Frames between two sweeps while the scene stays the same.</summary>
    public const int SweepEvery = 120;

    /// <summary>The frames a sweep lets a copy go unwanted: none right after a scene swap.</summary>
    public static long KeepFor(bool sceneChanged) => sceneChanged ? 0 : KeepFrames;

    /// <summary>
    /// The part [Start, End) of a list of <paramref name="count"/> items that frame
    /// <paramref name="frame"/> (0 to <see cref="SweepEvery"/> - 1) of a sweep period looks over: each
    /// item once a period, about count / <see cref="SweepEvery"/> of them a frame, so the look over a
    /// whole street's renderers is spread thin rather than landing on one frame in every 120.
    /// </summary>
    public static (int Start, int End) Slice(int count, int frame) =>
        ((int)((long)count * frame / SweepEvery), (int)((long)count * (frame + 1) / SweepEvery));
}

/// <summary>
/// The bookkeeping behind the GPU cache: one uploaded copy per engine object, by identity (or by the
/// comparer given), and the frame it was last wanted. A copy is wanted when something draws with it,
/// or when a sweep finds a live renderer still holding its original (so a mesh off screen keeps its
/// copy); a copy wanted by nobody for longer than the sweep allows is handed back to be unloaded, and
/// the engine object is no longer held, so a finished scene's meshes and textures can be collected.
/// Pinned copies (the drawer's own textures) are never handed back. Nothing here allocates once the
/// tables are warm, and a new copy costs a table entry, not an object.
/// </summary>
internal sealed class GpuLedger<TKey, TValue> where TKey : class
{
    private struct Slot
    {
        public TValue Value;
        public long LastWanted;
    }

    private const long Pinned = long.MaxValue;

    private readonly Dictionary<TKey, Slot> _slots;
    private readonly List<TKey> _expired = new(64);

    /// <summary>A ledger keyed by identity: two equal but distinct originals have a copy each.</summary>
    /// <param name="capacity">Copies it holds before its table first grows: sized for a level, so none grows mid-level.</param>
    public GpuLedger(int capacity = 0) => _slots = new Dictionary<TKey, Slot>(capacity, ReferenceEqualityComparer.Instance);

    /// <summary>A ledger keyed by <paramref name="comparer"/> (text by its characters, say).</summary>
    /// <param name="comparer">What makes two originals the same.</param>
    /// <param name="capacity">Copies it holds before its table first grows.</param>
    public GpuLedger(IEqualityComparer<TKey> comparer, int capacity = 0) => _slots = new Dictionary<TKey, Slot>(capacity, comparer);

    /// <summary>The current frame, as counted by <see cref="NextFrame"/>.</summary>
    public long Frame { get; private set; }

    /// <summary>Copies held.</summary>
    public int Count => _slots.Count;

    /// <summary>Starts a new frame.</summary>
    public void NextFrame() => Frame++;

    /// <summary>The copy of <paramref name="key"/>, marked wanted this frame; false when there is none.</summary>
    public bool TryUse(TKey key, out TValue value)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_slots, key);
        if (Unsafe.IsNullRef(ref slot))
        {
            value = default!;
            return false;
        }
        if (slot.LastWanted != Pinned) slot.LastWanted = Frame;
        value = slot.Value;
        return true;
    }

    /// <summary>Records the copy of <paramref name="key"/>, wanted this frame (or for good when <paramref name="pinned"/>).</summary>
    public void Add(TKey key, TValue value, bool pinned = false) =>
        _slots[key] = new Slot { Value = value, LastWanted = pinned ? Pinned : Frame };

    /// <summary>Keeps the copy of <paramref name="key"/> for good; nothing when there is none.</summary>
    public void Pin(TKey key)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_slots, key);
        if (!Unsafe.IsNullRef(ref slot)) slot.LastWanted = Pinned;
    }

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

    /// <summary>
    /// A sweep under the shared policy: forgets what nobody wanted for <see cref="GpuLedgerPolicy.KeepFrames"/>
    /// frames, or, right after a scene swap (<paramref name="sceneChanged"/>), everything not wanted
    /// this frame; each copy let go is added to <paramref name="released"/>.
    /// </summary>
    public void Sweep(bool sceneChanged, List<TValue> released) => Release(GpuLedgerPolicy.KeepFor(sceneChanged), released);

    /// <summary>Forgets every copy, pinned or not, adding each to <paramref name="released"/>.</summary>
    public void ReleaseAll(List<TValue> released)
    {
        foreach (var slot in _slots.Values) released.Add(slot.Value);
        _slots.Clear();
    }
}
