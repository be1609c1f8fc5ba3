using System.Numerics;

namespace TrayRunner.Desktop;

/// <summary>
/// A frame's copies gathered by key: groups in the order their first copy was met, each group's
/// matrices side by side in one shared array, ready for one instanced draw per group. Copies come in
/// any order; <see cref="Seal"/> lays them out. Every array is shared by all groups and only grows,
/// to the most copies (and groups) a frame has had, so a steady scene allocates nothing however its
/// looks come and go from frame to frame.
/// </summary>
internal sealed class InstanceGroups<TKey, TInfo> where TKey : struct, IEquatable<TKey>
{
    /// <summary>One group: its key, what its first copy brought along, and where its matrices lie once sealed.</summary>
    public struct Group
    {
        public TKey Key;
        public TInfo Info;
        public int Start;
        public int Count;
    }

    private readonly Dictionary<TKey, int> _index;
    private Group[] _groups;
    private int _groupCount;
    // Copies as they came (with their group), then laid out group by group.
    private Matrix4x4[] _queued;
    private int[] _queuedGroup;
    private Matrix4x4[] _laidOut;
    private int _copies;

    /// <param name="groups">Room for this many groups before the first growth.</param>
    /// <param name="copies">Room for this many copies before the first growth.</param>
    public InstanceGroups(int groups, int copies)
    {
        _index = new Dictionary<TKey, int>(groups);
        _groups = new Group[Math.Max(1, groups)];
        _queued = new Matrix4x4[Math.Max(1, copies)];
        _queuedGroup = new int[_queued.Length];
        _laidOut = new Matrix4x4[_queued.Length];
    }

    /// <summary>Groups this frame.</summary>
    public int Count => _groupCount;

    /// <summary>Copies this frame.</summary>
    public int Copies => _copies;

    /// <summary>Room for copies before an array must grow (it never shrinks).</summary>
    public int CopyCapacity => _queued.Length;

    /// <summary>Group <paramref name="i"/> of this frame, 0 to <see cref="Count"/> - 1.</summary>
    public ref readonly Group this[int i] => ref _groups[i];

    /// <summary>The matrices laid out by <see cref="Seal"/>: group g's are at its Start, Count long.</summary>
    public Matrix4x4[] Matrices => _laidOut;

    /// <summary>Forgets last frame's copies; keeps every array.</summary>
    public void Clear()
    {
        _index.Clear();
        _groupCount = 0;
        _copies = 0;
    }

    /// <summary>A copy under <paramref name="key"/>; the first copy of a key this frame sets its group's <paramref name="info"/>.</summary>
    public void Add(in TKey key, in TInfo info, in Matrix4x4 matrix)
    {
        if (!_index.TryGetValue(key, out var g))
        {
            g = _groupCount++;
            if (g == _groups.Length) Array.Resize(ref _groups, g * 2);
            _groups[g] = new Group { Key = key, Info = info };
            _index.Add(key, g);
        }
        if (_copies == _queued.Length)
        {
            var grown = _copies * 2;
            Array.Resize(ref _queued, grown);
            Array.Resize(ref _queuedGroup, grown);
            _laidOut = new Matrix4x4[grown];
        }
        _groups[g].Count++;
        _queued[_copies] = matrix;
        _queuedGroup[_copies] = g;
        _copies++;
    }

    /// <summary>Lays the copies out group by group, each group's in the order they were added.</summary>
    public void Seal()
    {
        var start = 0;
        for (var g = 0; g < _groupCount; g++)
        {
            _groups[g].Start = start;
            start += _groups[g].Count;
            // Count is refilled below as the write position within the group.
            _groups[g].Count = 0;
        }
        for (var i = 0; i < _copies; i++)
        {
            ref var group = ref _groups[_queuedGroup[i]];
            _laidOut[group.Start + group.Count++] = _queued[i];
        }
    }
}
