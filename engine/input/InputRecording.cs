using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace TrayRunner.Engine;

/// <summary>
/// The seed, the starting level, the window size and every frame's input and frame time of a run, so
/// that the run can be played again exactly: same seed, same size and same input stream give the same
/// state. Stored as a small binary file (floats kept bit for bit, which text would not guarantee) that
/// ends in a checksum over everything after its version, so a changed byte is refused instead of
/// replaying to another end without a word.
/// </summary>
public sealed class InputRecording
{
    /// <summary>The format this build writes and reads. Version 1 had no window size and no checksum, and its runs drew from another random source.</summary>
    public const int FormatVersion = 2;

    /// <summary>The longest frame time (seconds) a recording holds: the host never steps a frame longer than this.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>The largest window side (pixels) a recording may name.</summary>
    public const int MaxSide = 16384;

    private const string Magic = "TRAYREC";
    private const int HeaderBytes = 7 + 4;
    // A recording of a whole day at 240 fps stays well below this; anything larger is damage.
    private const int MaxFrames = 50_000_000;
    private const int MaxTouchesPerFrame = 64;
    private const long MaxFileBytes = 1L << 30;
    private const byte KnownFlags = 1 | 2 | 4;

    private readonly List<RecordedFrame> _frames = new();
    private readonly List<Touch> _touches = new();

    /// <summary>
    /// A new, empty recording of a run started with <paramref name="seed"/> at level <paramref name="level"/>
    /// in a window of <paramref name="width"/> × <paramref name="height"/> pixels (the drawing surface).
    /// </summary>
    public InputRecording(int seed, int level, int width, int height)
    {
        if (width is < 1 or > MaxSide) throw new ArgumentOutOfRangeException(nameof(width), width, $"A window side is 1 to {MaxSide} pixels.");
        if (height is < 1 or > MaxSide) throw new ArgumentOutOfRangeException(nameof(height), height, $"A window side is 1 to {MaxSide} pixels.");
        Seed = seed;
        Level = level;
        Width = width;
        Height = height;
    }

    /// <summary>The seed of the run's random draws.</summary>
    public int Seed { get; }

    /// <summary>The level the run started at (0-based).</summary>
    public int Level { get; }

    /// <summary>The width in pixels of the drawing surface the run was played on; a replay needs the same.</summary>
    public int Width { get; }

    /// <summary>The height in pixels of the drawing surface the run was played on.</summary>
    public int Height { get; }

    /// <summary>The frames in order.</summary>
    public IReadOnlyList<RecordedFrame> Frames => _frames;

    /// <summary>The touches of <paramref name="frame"/>, index 0 the first finger.</summary>
    public Touch GetTouch(in RecordedFrame frame, int index)
    {
        if ((uint)index >= (uint)frame.TouchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[frame.FirstTouch + index];
    }

    /// <summary>
    /// Appends one frame: <paramref name="dt"/> seconds (0 to <see cref="MaxFrameTime"/>) and a copy of
    /// <paramref name="snapshot"/>, whose positions must be finite: what cannot be replayed is refused here,
    /// when it is made, not later when it is played.
    /// </summary>
    public void Add(float dt, InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (FrameTimeProblem(dt) is { } why) throw new ArgumentOutOfRangeException(nameof(dt), dt, why);
        if (!IsFinite(snapshot.PointerPosition)) throw new ArgumentException("The pointer position is not a finite number.", nameof(snapshot));
        if (snapshot.TouchCount > MaxTouchesPerFrame) throw new ArgumentException($"A frame holds at most {MaxTouchesPerFrame} touches.", nameof(snapshot));
        for (var i = 0; i < snapshot.TouchCount; i++)
        {
            var t = snapshot.GetTouch(i);
            if (!IsFinite(t.Position) || !IsFinite(t.DeltaPosition)) throw new ArgumentException($"Touch {i} has a position that is not a finite number.", nameof(snapshot));
        }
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

    /// <summary>
    /// Why a recording must not be written at <paramref name="path"/>, or null when it may. A recording is
    /// written only as a new regular file or over an existing recording (known by its first bytes): never
    /// through a symbolic link, over a folder, a FIFO, a device, or a file that is something else (the
    /// player's progress, say).
    /// </summary>
    public static string? TargetProblem(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable file name ({e.Message}).";
        }
        try
        {
            if (new FileInfo(full).LinkTarget is { } target)
                return $"'{path}' is a symbolic link (to '{target}'); a recording is written only as a regular file: give another name.";
            switch (FileKinds.Of(full))
            {
                case FileKind.Directory:
                    return $"'{path}' is a folder; give a file name.";
                case FileKind.Special:
                    return $"'{path}' is a device, FIFO or socket, not a file; give the name of a new file.";
                case FileKind.Regular:
                    if (!StartsWithMagic(full))
                        return $"'{path}' already holds a file that is not a recording; it is left as it is: give a new name, or remove it first.";
                    return null;
            }
            var folder = Path.GetDirectoryName(full);
            return string.IsNullOrEmpty(folder) || Directory.Exists(folder) ? null : $"the folder '{folder}' does not exist.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot check '{path}': {e.Message}";
        }
    }

    /// <summary>
    /// Writes the recording to <paramref name="path"/> through the atomic writer, so a failed write leaves
    /// what was there. Throws <see cref="IOException"/> naming the reason when <see cref="TargetProblem"/>
    /// refuses the path.
    /// </summary>
    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Checked again here: the path may have changed since the command line was read.
        if (TargetProblem(path) is { } problem) throw new IOException(problem);
        AtomicFile.WriteAllBytes(path, ToBytes());
    }

    private byte[] ToBytes()
    {
        using var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes(Magic));
            w.Write(FormatVersion);
            w.Write(Seed);
            w.Write(Level);
            w.Write(Width);
            w.Write(Height);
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
        }
        var body = memory.GetBuffer().AsSpan(HeaderBytes, (int)memory.Length - HeaderBytes);
        Span<byte> sum = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(sum, Checksum(body));
        memory.Write(sum);
        return memory.ToArray();
    }

    /// <summary>
    /// Reads a recording written by <see cref="Save"/>. Anything that is not one this build can play throws
    /// <see cref="InvalidDataException"/> naming the file and what is wrong: not a file (a FIFO or device is
    /// never opened), not a recording, an older or newer format, truncated, trailing bytes, a checksum that
    /// does not match, frame times outside 0 to <see cref="MaxFrameTime"/>, positions that are not finite.
    /// A missing file throws <see cref="FileNotFoundException"/>.
    /// </summary>
    public static InputRecording Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing:
                throw new FileNotFoundException($"There is no recording at '{path}'.", path);
            case FileKind.Directory:
                throw Bad(path, "it is a folder");
            case FileKind.Special:
                // Opening a FIFO to read waits for a writer that may never come.
                throw Bad(path, "it is a FIFO, socket or device, not a file");
        }
        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (stream.Length > MaxFileBytes) throw Bad(path, $"it is {stream.Length} bytes long, far more than any recording");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        return Parse(path, bytes);
    }

    private static InputRecording Parse(string path, byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
        try
        {
            var magic = r.ReadBytes(Magic.Length);
            if (Encoding.ASCII.GetString(magic) != Magic)
                throw Bad(path, "it is not a recording");
            var version = r.ReadInt32();
            if (version is > 0 and < FormatVersion)
                throw Bad(path, $"it was made by an older version of the game (recording format {version}; this game reads format {FormatVersion}), " +
                                "whose file format and random source differ, so it would not play the same run again. Record it again with this version");
            if (version != FormatVersion)
                throw Bad(path, $"it has format version {version}; this game reads version {FormatVersion}");
            var seed = r.ReadInt32();
            var level = r.ReadInt32();
            var width = r.ReadInt32();
            var height = r.ReadInt32();
            if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
                throw Bad(path, $"it names a window of {width}x{height} pixels");
            var rec = new InputRecording(seed, level, width, height);
            var count = r.ReadInt32();
            if (count is < 0 or > MaxFrames) throw Bad(path, $"it claims {count} frames");
            for (var n = 0; n < count; n++)
            {
                var dt = r.ReadSingle();
                if (FrameTimeProblem(dt) is not null) throw Bad(path, $"frame {n} has frame time {dt} s, outside 0 to {MaxFrameTime} s");
                var pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
                if (!IsFinite(pointer)) throw Bad(path, $"frame {n} has a pointer position that is not a finite number");
                var flags = r.ReadByte();
                if ((flags & ~KnownFlags) != 0) throw Bad(path, $"frame {n} has unknown flags {flags}");
                var touches = r.ReadByte();
                if (touches > MaxTouchesPerFrame) throw Bad(path, $"frame {n} claims {touches} touches");
                var first = rec._touches.Count;
                for (var i = 0; i < touches; i++)
                {
                    var touch = new Touch(r.ReadInt32(), new Vector2(r.ReadSingle(), r.ReadSingle()), new Vector2(r.ReadSingle(), r.ReadSingle()));
                    if (!IsFinite(touch.Position) || !IsFinite(touch.DeltaPosition))
                        throw Bad(path, $"frame {n} has a touch position that is not a finite number");
                    rec._touches.Add(touch);
                }
                rec._frames.Add(new RecordedFrame(dt, pointer, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, first, touches));
            }
            var end = (int)r.BaseStream.Position;
            var stored = r.ReadUInt64();
            if (r.BaseStream.Position != bytes.Length) throw Bad(path, "it has bytes after its last frame");
            if (stored != Checksum(bytes.AsSpan(HeaderBytes, end - HeaderBytes)))
                throw Bad(path, "its checksum does not match its contents (the file was changed or damaged)");
            return rec;
        }
        catch (EndOfStreamException)
        {
            throw Bad(path, "it ends in the middle of a frame (truncated)");
        }
    }

    private static string? FrameTimeProblem(float dt) =>
        float.IsFinite(dt) && dt is >= 0f and <= MaxFrameTime ? null : $"A frame time is 0 to {MaxFrameTime} seconds; got {dt}.";

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static bool StartsWithMagic(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var head = new byte[Magic.Length];
        return stream.Length >= head.Length && stream.Read(head) == head.Length && Encoding.ASCII.GetString(head) == Magic;
    }

    // 64-bit FNV-1a: not a defence against someone who wants to forge a run, only a sure sign of damage.
    internal static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        var h = 14695981039346656037UL;
        foreach (var b in bytes)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    private static InvalidDataException Bad(string path, string why) => new($"'{path}' cannot be replayed: {why}.");
}
