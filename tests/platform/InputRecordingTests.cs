/*
 * Tests the saved form of recorded input: what Save writes and Load reads back, what Add, Save and
 * Load refuse, and how ReplayInput feeds the frames to a Runtime. Sample() is the shared recording
 * of three frames, and the byte offsets at the top describe its file, so a change to one must be
 * matched in the other. The damage tests save that file, alter its bytes and expect Load to refuse
 * it; Sealed renews the checksum where a check other than the checksum's is meant to speak. Files
 * are made in a temporary folder that Dispose removes.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Platform;

public sealed class InputRecordingTests : IDisposable
{
    // Byte offsets in the file of Sample(): the header, then frame 0 (no touches), then frame 1 (two touches).
    private const int VersionAt = 7;
    /// <summary>
    /// The magic takes 7 bytes; version, seed, level, width, height and frame count take 4 each, so
    /// the frames start at 31. A frame is 14 bytes (time, pointer x and y, a byte of flags, a byte
    /// of touch count) plus 20 for each touch (id, position, movement). Frame 1 therefore starts at
    /// 31 + 14 = 45 and its first touch at 59, with x after the id at 63.
    /// </summary>
    private const int WidthAt = 19;
    private const int CountAt = 27;
    private const int Frame1TimeAt = 45;
    private const int Frame1PointerXAt = 49;
    private const int Frame1FlagsAt = 57;
    private const int Frame1Touch0XAt = 63;
    private const int Frame1Touch0DeltaYAt = 75;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own empty folder
    /// and fixed names such as run.rec do not clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("trayrunner-rec-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    private static InputRecording Sample()
    {
        var rec = new InputRecording(seed: 42, level: 3, width: 540, height: 960);
        var s = new InputSnapshot();
        // The same snapshot is changed and added again below, so the tests rely on Add keeping its
        // own copy: the frames must hold 0, 2 and 0 touches.
        rec.Add(1f / 60f, s);
        s.AddTouch(new Touch(0, new Vector2(10.5f, 20.25f), new Vector2(-3.125f, 0)));
        s.AddTouch(new Touch(7, new Vector2(1, 2), new Vector2(3, 4)));
        s.PointerPosition = new Vector2(10.5f, 20.25f);
        s.PointerDown = true;
        s.PointerFromKeys = true;
        rec.Add(0.0173f, s);
        s.Clear();
        s.PointerReleased = true;
        // 0.1 s is the longest frame time that is accepted, so the sample stands on the limit
        // itself; 0.1001 s is among the damaged cases.
        rec.Add(0.1f, s);
        return rec;
    }

    [Fact]
    public void SaveLoad_RoundTrip_KeepsEveryFrameAndTheWindowSizeBitForBit()
    {
        var path = At("run.rec");
        var rec = Sample();
        rec.Save(path);
        var back = InputRecording.Load(path);

        Assert.Equal((42, 3, 540, 960), (back.Seed, back.Level, back.Width, back.Height));
        Assert.Equal(rec.Frames, back.Frames);
        var snap = new InputSnapshot();
        back.Apply(1, snap);
        Assert.Equal(2, snap.TouchCount);
        Assert.Equal(new Touch(7, new Vector2(1, 2), new Vector2(3, 4)), snap.GetTouch(1));
        Assert.True(snap.PointerDown && snap.PointerFromKeys && !snap.PointerReleased);
        // Frame 2 goes into the snapshot that still holds frame 1, so Apply must also take away
        // the two touches and the pointer flag left there.
        back.Apply(2, snap);
        Assert.Equal(0, snap.TouchCount);
        Assert.True(snap.PointerReleased && !snap.PointerDown);
        // Save must leave the finished recording alone in the folder, with no temporary file
        // beside it.
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    // Puts a value in and seals the file again with a correct checksum, so the check under test is the one that speaks.
    private static byte[] Sealed(byte[] b, Action<byte[]> change)
    {
        var c = (byte[])b.Clone();
        change(c);
        // The last 8 bytes are the checksum, and it covers everything from the seed at byte 11 up
        // to them. The magic and the version lie outside it. The sample's file is 121 bytes long,
        // so bytes 11 to 112 are summed.
        BinaryPrimitives.WriteUInt64LittleEndian(c.AsSpan(c.Length - 8), InputRecording.Checksum(c.AsSpan(11, c.Length - 8 - 11)));
        return c;
    }

    private static Action<byte[]> Float(int at, float value) => c => BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(at), value);

    private static Action<byte[]> Int(int at, int value) => c => BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), value);

    /// <summary>
    /// Each row is a name, the damage done and a phrase the error must contain. Rows that use
    /// Sealed carry a valid checksum and so reach the check of the value itself; rows that flip a
    /// byte directly must stop at the checksum. NaN has rows of its own because it compares false
    /// with both ends of a range, so a plain "below 0 or above 0.1" test would let it through.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "not a recording", _ => "hello world, not a recording"u8.ToArray(), "not a recording" },
        { "empty", _ => [], "not a recording" },
        { "truncated mid-frame", b => b[..(b.Length - 13)], "truncated" },
        { "checksum cut off", b => b[..(b.Length - 3)], "truncated" },
        { "trailing bytes", b => [.. b, 1, 2, 3], "after its last frame" },
        { "newer version", b => Sealed(b, Int(VersionAt, 99)), "format version 99" },
        { "absurd frame count", b => Sealed(b, Int(CountAt, -5)), "claims -5 frames" },
        { "one byte of a touch changed", b => { var c = (byte[])b.Clone(); c[Frame1Touch0XAt + 1] ^= 0x10; return c; }, "checksum" },
        { "one byte of a frame time changed", b => { var c = (byte[])b.Clone(); c[Frame1TimeAt] ^= 0x01; return c; }, "checksum" },
        { "the seed changed", b => { var c = (byte[])b.Clone(); c[11] ^= 0xFF; return c; }, "checksum" },
        { "the checksum changed", b => { var c = (byte[])b.Clone(); c[^1] ^= 0x80; return c; }, "checksum" },
        { "NaN pointer", b => Sealed(b, Float(Frame1PointerXAt, float.NaN)), "pointer position that is not a finite number" },
        { "infinite touch", b => Sealed(b, Float(Frame1Touch0XAt, float.PositiveInfinity)), "touch position that is not a finite number" },
        { "NaN touch movement", b => Sealed(b, Float(Frame1Touch0DeltaYAt, float.NaN)), "touch position that is not a finite number" },
        { "frame time of 1e30 s", b => Sealed(b, Float(Frame1TimeAt, 1e30f)), "outside 0 to 0.1 s" },
        { "frame time just over the limit", b => Sealed(b, Float(Frame1TimeAt, 0.1001f)), "outside 0 to 0.1 s" },
        { "negative frame time", b => Sealed(b, Float(Frame1TimeAt, -0.01f)), "outside 0 to 0.1 s" },
        { "NaN frame time", b => Sealed(b, Float(Frame1TimeAt, float.NaN)), "outside 0 to 0.1 s" },
        { "unknown flags", b => Sealed(b, c => c[Frame1FlagsAt] = 0xF0), "unknown flags" },
        { "no window", b => Sealed(b, Int(WidthAt, 0)), "window of 0x960" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Load_DamagedFile_SaysWhatIsWrongAndLeavesTheFile(string _, Func<byte[], byte[]> damage, string expected)
    {
        var path = At("run.rec");
        Sample().Save(path);
        var bytes = damage(File.ReadAllBytes(path));
        File.WriteAllBytes(path, bytes);

        // Assert.Throws wants exactly this type, so an end-of-stream or argument error leaking out
        // of the reader fails the row.
        var e = Assert.Throws<InvalidDataException>(() => InputRecording.Load(path));
        Assert.Contains(expected, e.Message);
        Assert.Contains(path, e.Message);
        // Compared with the damaged bytes, not the good ones: Load may neither repair nor remove
        // what it refuses.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void Load_AnyOneByteChanged_IsRefusedNeverReplayedAsAnotherRun()
    {
        var path = At("run.rec");
        Sample().Save(path);
        var good = File.ReadAllBytes(path);

        // Goes over the whole file, the checksum's own bytes included. Bytes 0 to 10 are not
        // covered by the checksum, so there the checks of magic and version have to notice the
        // change.
        for (var i = 0; i < good.Length; i++)
        {
            foreach (var bit in (byte[])[0x01, 0x80])
            {
                var damaged = (byte[])good.Clone();
                damaged[i] ^= bit;
                File.WriteAllBytes(path, damaged);
                Assert.True(Throws(path), $"a change of byte {i} (bit {bit:x2}) was not noticed");
            }
        }

        // Only InvalidDataException counts as a refusal; another exception passes through and
        // fails the test.
        static bool Throws(string path)
        {
            try
            {
                InputRecording.Load(path);
                return false;
            }
            catch (InvalidDataException)
            {
                return true;
            }
        }
    }

    [Fact]
    public void Load_RecordingOfTheOlderFormat_IsRefusedSayingWhyAndToRecordAgain()
    {
        // The first format: magic, version 1, seed, level, frame count, frames; no size, no checksum.
        var path = At("old.rec");
        // The writer's block ends before Load is called, so the file is flushed and closed by
        // then. The u8 literal is written as seven bare bytes, without the length prefix
        // BinaryWriter puts before a string.
        using (var w = new BinaryWriter(File.Create(path)))
        {
            w.Write("TRAYREC"u8);
            w.Write(1);
            w.Write(42);
            w.Write(0);
            w.Write(1);
            w.Write(1f / 60f);
            w.Write(0f);
            w.Write(0f);
            w.Write((byte)0);
            w.Write((byte)0);
        }

        var e = Assert.Throws<InvalidDataException>(() => InputRecording.Load(path));

        Assert.Contains("older version of the game", e.Message);
        Assert.Contains("random source", e.Message);
        Assert.Contains("Record it again", e.Message);
    }

    public static TheoryData<string, float> UnplayableFrames => new()
    {
        { "NaN pointer", float.NaN },
        { "infinite touch", float.NegativeInfinity },
        { "frame time of 1e30 s", 1e30f },
        { "negative frame time", -1f },
    };

    [Theory]
    [MemberData(nameof(UnplayableFrames))]
    public void Add_WhatCouldNotBeReplayed_IsRefusedWhenRecorded(string kind, float value)
    {
        var rec = new InputRecording(1, 0, 540, 960);
        var s = new InputSnapshot();
        var dt = 1f / 60f;
        // The row's name decides where the value goes. A new row whose name has neither "pointer"
        // nor "touch" in it, in lower case, puts its value in the frame time.
        if (kind.Contains("pointer", StringComparison.Ordinal)) s.PointerPosition = new Vector2(value, 0);
        else if (kind.Contains("touch", StringComparison.Ordinal)) s.AddTouch(new Touch(0, new Vector2(0, value), Vector2.Zero));
        else dt = value;

        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException, which
        // Assert.Throws would not.
        Assert.ThrowsAny<ArgumentException>(() => rec.Add(dt, s));
        // A refused frame must leave no trace, or the recording could no longer be loaded once
        // saved.
        Assert.Empty(rec.Frames);
    }

    public static TheoryData<string, string?> Targets => new()
    {
        // what stands at the path, what the refusal says (null: the recording is written)
        { "nothing", null },
        { "an older recording", null },
        { "the progress file", "not a recording" },
        { "a link to a recording", "symbolic link" },
        { "a link to nowhere", "symbolic link" },
        { "a FIFO", "FIFO" },
        { "a device", "device" },
        { "a folder", "is a folder" },
        { "a missing folder", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Save_OnlyOverANewFileOrARecording_AnythingElseIsRefusedAndLeftAsItWas(string kind, string? refused)
    {
        // The cases need mkfifo and /dev/null, so on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var path = At("target");
        byte[]? before = null;
        switch (kind)
        {
            case "an older recording":
                Sample().Save(path);
                break;
            case "the progress file":
                File.WriteAllText(path, """{"version":1,"values":{"LevelNo":12}}""");
                before = File.ReadAllBytes(path);
                break;
            case "a link to a recording":
                Sample().Save(At("real.rec"));
                File.CreateSymbolicLink(path, At("real.rec"));
                before = File.ReadAllBytes(At("real.rec"));
                break;
            case "a link to nowhere":
                File.CreateSymbolicLink(path, At("nowhere.rec"));
                break;
            case "a FIFO":
                // Waited for, so that the FIFO stands at the path before the target is examined.
                Process.Start("mkfifo", path)!.WaitForExit();
                break;
            case "a device":
                path = "/dev/null";
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a missing folder":
                path = At("no/such/run.rec");
                break;
        }
        var rec = new InputRecording(7, 1, 320, 240);

        // TargetProblem gives the verdict without writing: null when the path may be used,
        // otherwise the reason. Save must come to the same verdict, so both are checked against
        // the same phrase.
        var problem = InputRecording.TargetProblem(path);
        if (refused is null)
        {
            Assert.Null(problem);
            rec.Save(path);
            // Seed 7 differs from the sample's 42, so this shows that an older recording was
            // really replaced.
            Assert.Equal(7, InputRecording.Load(path).Seed);
            return;
        }
        Assert.Contains(refused, problem);
        var e = Assert.Throws<IOException>(() => rec.Save(path));
        Assert.Contains(refused, e.Message);
        switch (kind)
        {
            case "the progress file": Assert.Equal(before, File.ReadAllBytes(path)); break;
            case "a link to a recording":
                // The link must still be a link, and the recording behind it unchanged: Save may
                // neither replace the one nor write through to the other.
                Assert.NotNull(new FileInfo(path).LinkTarget);
                Assert.Equal(before, File.ReadAllBytes(At("real.rec")));
                break;
            case "a link to nowhere": Assert.NotNull(new FileInfo(path).LinkTarget); break;
            case "a FIFO": Assert.Equal(FileKind.Special, FileKinds.Of(path)); break;
            case "a device": Assert.Equal(FileKind.Special, FileKinds.Of(path)); break;
        }
        // A refused save must not leave a half-made temporary file in the folder either.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    [Fact]
    public async Task Load_Fifo_IsRefusedWithoutOpeningIt()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = At("pipe.rec");
        await Process.Start("mkfifo", path)!.WaitForExitAsync();

        // Opening a FIFO to read would wait for a writer; the guard keeps a regression from hanging the run.
        var load = Task.Run(() => InputRecording.Load(path));
        // WhenAny gives back whichever task ends first, and does not throw when that task failed.
        // The refusal itself comes out when load is awaited below.
        var done = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(done == load, "loading a FIFO hangs");
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => load);
        Assert.Contains("FIFO", e.Message);
    }

    [Fact]
    public void Load_MissingFile_ThrowsFileNotFound()
    {
        // A missing file has its own exception type, so a caller can tell it from a damaged
        // recording.
        Assert.Throws<FileNotFoundException>(() => InputRecording.Load(At("none.rec")));
    }

    [Fact]
    public void Replay_PlaysFramesInOrderThenReportsFinished()
    {
        var rec = Sample();
        var replay = new ReplayInput(rec);
        var rt = Runtime.Create(new RuntimeOptions { Input = replay });
        var seen = new List<(float Dt, int Touches)>();
        while (!replay.Finished)
        {
            // Read before Step, because Step takes the frame and moves the replay on to the next
            // one.
            var dt = replay.NextDeltaTime;
            rt.Step(dt);
            seen.Add((rt.Time.DeltaTime, rt.Input.TouchCount));
        }
        // Each step must run with exactly the recorded time, the longest of 0.1 s included, and
        // with the touches of that same frame.
        Assert.Equal([(1f / 60f, 0), (0.0173f, 2), (0.1f, 0)], seen);
        // With no frame left, the replay gives a time of zero instead of failing or repeating the
        // last one.
        Assert.Equal(0f, replay.NextDeltaTime);
    }
}
