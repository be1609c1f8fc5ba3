using System.Numerics;
using System.Text;

namespace TrayRunner.Engine;

/// <summary>
/// The seed, the starting level and every frame's input and frame time of a run, so that the run
/// can be played again exactly: same seed and same input stream give the same state. Stored as a
/// small binary file (floats kept bit for bit, which text would not guarantee).
/// </summary>
public sealed class InputRecording
{
    private const string Magic = "TRAYREC";
    private const int FormatVersion = 1;
    // A recording of a whole day at 240 fps stays well below this; anything larger is damage.
    private const int MaxFrames = 50_000_000;
    private const int MaxTouchesPerFrame = 64;

    private readonly List<RecordedFrame> _frames = new();
    private readonly List<Touch> _touches = new();

    /// <summary>A new, empty recording of a run started with <paramref name="seed"/> at level <paramref name="level"/>.</summary>
    public InputRecording(int seed, int level)
    {
        Seed = seed;
        Level = level;
    }

    /// <summary>The seed of the run's random draws.</summary>
    public int Seed { get; }

    /// <summary>The level the run started at (0-based).</summary>
    public int Level { get; }

    /// <summary>The frames in order.</summary>
    public IReadOnlyList<RecordedFrame> Frames => _frames;

    /// <summary>The touches of <paramref name="frame"/>, index 0 the first finger.</summary>
    public Touch GetTouch(in RecordedFrame frame, int index)
    {
        if ((uint)index >= (uint)frame.TouchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[frame.FirstTouch + index];
    }

    /// <summary>Appends one frame: <paramref name="dt"/> seconds and a copy of <paramref name="snapshot"/>.</summary>
    public void Add(float dt, InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var first = _touches.Count;
        for (var i = 0; i < snapshot.TouchCount; i++) _touches.Add(snapshot.GetTouch(i));
        _frames.Add(new RecordedFrame(dt, snapshot.PointerPosition, snapshot.PointerDown, snapshot.PointerReleased,
            snapshot.PointerFromKeys, first, snapshot.TouchCount));
    }

    /// <summary>Fills <paramref name="snapshot"/> with the input of frame <paramref name="index"/>.</summary>
    public void Apply(int index, InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var f = _frames[index];
        snapshot.Clear();
        for (var i = 0; i < f.TouchCount; i++) snapshot.AddTouch(_touches[f.FirstTouch + i]);
        snapshot.PointerPosition = f.PointerPosition;
        snapshot.PointerDown = f.PointerDown;
        snapshot.PointerReleased = f.PointerReleased;
        snapshot.PointerFromKeys = f.PointerFromKeys;
    }

    /// <summary>Writes the recording to <paramref name="path"/> (through a temporary file, so a failed write leaves no half file).</summary>
    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp-" + Environment.ProcessId;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new BinaryWriter(stream, Encoding.UTF8))
            {
                w.Write(Encoding.ASCII.GetBytes(Magic));
                w.Write(FormatVersion);
                w.Write(Seed);
                w.Write(Level);
                w.Write(_frames.Count);
                foreach (var f in _frames)
                {
                    w.Write(f.DeltaTime);
                    w.Write(f.PointerPosition.X);
                    w.Write(f.PointerPosition.Y);
                    w.Write((byte)((f.PointerDown ? 1 : 0) | (f.PointerReleased ? 2 : 0) | (f.PointerFromKeys ? 4 : 0)));
                    w.Write((byte)f.TouchCount);
                    for (var i = 0; i < f.TouchCount; i++)
                    {
                        var t = _touches[f.FirstTouch + i];
                        w.Write(t.FingerId);
                        w.Write(t.Position.X);
                        w.Write(t.Position.Y);
                        w.Write(t.DeltaPosition.X);
                        w.Write(t.DeltaPosition.Y);
                    }
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Reads a recording written by <see cref="Save"/>. A file that is not a recording, of another
    /// format version, truncated or with trailing bytes throws <see cref="InvalidDataException"/>
    /// naming the file and what is wrong; a missing file throws <see cref="FileNotFoundException"/>.
    /// </summary>
    public static InputRecording Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var r = new BinaryReader(stream, Encoding.UTF8);
        try
        {
            var magic = r.ReadBytes(Magic.Length);
            if (Encoding.ASCII.GetString(magic) != Magic)
                throw Bad(path, "it is not a recording");
            var version = r.ReadInt32();
            if (version != FormatVersion)
                throw Bad(path, $"it has format version {version}; this game reads version {FormatVersion}");
            var rec = new InputRecording(r.ReadInt32(), r.ReadInt32());
            var count = r.ReadInt32();
            if (count is < 0 or > MaxFrames) throw Bad(path, $"it claims {count} frames");
            for (var n = 0; n < count; n++)
            {
                var dt = r.ReadSingle();
                if (!float.IsFinite(dt) || dt < 0) throw Bad(path, $"frame {n} has frame time {dt}");
                var pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
                var flags = r.ReadByte();
                var touches = r.ReadByte();
                if (touches > MaxTouchesPerFrame) throw Bad(path, $"frame {n} claims {touches} touches");
                var first = rec._touches.Count;
                for (var i = 0; i < touches; i++)
                    rec._touches.Add(new Touch(r.ReadInt32(), new Vector2(r.ReadSingle(), r.ReadSingle()), new Vector2(r.ReadSingle(), r.ReadSingle())));
                rec._frames.Add(new RecordedFrame(dt, pointer, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, first, touches));
            }
            if (stream.Position != stream.Length) throw Bad(path, "it has bytes after its last frame");
            return rec;
        }
        catch (EndOfStreamException)
        {
            throw Bad(path, "it ends in the middle of a frame (truncated)");
        }
    }

    private static InvalidDataException Bad(string path, string why) => new($"'{path}' cannot be replayed: {why}.");
}
