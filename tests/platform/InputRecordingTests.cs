using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Platform;

public class InputRecordingTests
{
    private static string TempFile() => Path.Combine(Path.GetTempPath(), $"trayrunner-rec-{Guid.NewGuid():N}.rec");

    private static InputRecording Sample()
    {
        var rec = new InputRecording(seed: 42, level: 3);
        var s = new InputSnapshot();
        rec.Add(1f / 60f, s);
        s.AddTouch(new Touch(0, new Vector2(10.5f, 20.25f), new Vector2(-3.125f, 0)));
        s.AddTouch(new Touch(7, new Vector2(1, 2), new Vector2(3, 4)));
        s.PointerPosition = new Vector2(10.5f, 20.25f);
        s.PointerDown = true;
        s.PointerFromKeys = true;
        rec.Add(0.0173f, s);
        s.Clear();
        s.PointerReleased = true;
        rec.Add(0.1f, s);
        return rec;
    }

    [Fact]
    public void SaveLoad_RoundTrip_KeepsEveryFrameBitForBit()
    {
        var path = TempFile();
        try
        {
            var rec = Sample();
            rec.Save(path);
            var back = InputRecording.Load(path);

            Assert.Equal((42, 3), (back.Seed, back.Level));
            Assert.Equal(rec.Frames, back.Frames);
            var snap = new InputSnapshot();
            back.Apply(1, snap);
            Assert.Equal(2, snap.TouchCount);
            Assert.Equal(new Touch(7, new Vector2(1, 2), new Vector2(3, 4)), snap.GetTouch(1));
            Assert.True(snap.PointerDown && snap.PointerFromKeys && !snap.PointerReleased);
            back.Apply(2, snap);
            Assert.Equal(0, snap.TouchCount);
            Assert.True(snap.PointerReleased && !snap.PointerDown);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "not a recording", b => "hello world, not a recording"u8.ToArray(), "not a recording" },
        { "empty", _ => [], "not a recording" },
        { "truncated mid-frame", b => b[..(b.Length - 5)], "truncated" },
        { "trailing bytes", b => [.. b, 1, 2, 3], "after its last frame" },
        { "other version", b => { var c = (byte[])b.Clone(); c[7] = 99; return c; }, "format version 99" },
        { "absurd frame count", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(-5).CopyTo(c, 19); return c; }, "claims -5 frames" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Load_DamagedFile_SaysWhatIsWrongAndLeavesTheFile(string _, Func<byte[], byte[]> damage, string expected)
    {
        var path = TempFile();
        try
        {
            Sample().Save(path);
            var bytes = damage(File.ReadAllBytes(path));
            File.WriteAllBytes(path, bytes);

            var e = Assert.Throws<InvalidDataException>(() => InputRecording.Load(path));
            Assert.Contains(expected, e.Message);
            Assert.Contains(path, e.Message);
            Assert.Equal(bytes, File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Load_MissingFile_ThrowsFileNotFound()
    {
        Assert.Throws<FileNotFoundException>(() => InputRecording.Load(TempFile()));
    }

    [Fact]
    public void Replay_PlaysFramesInOrderThenReportsFinished()
    {
        var rec = Sample();
        var replay = new ReplayInput(rec);
        var rt = new Runtime(new RuntimeOptions { Input = replay });
        var seen = new List<(float Dt, int Touches)>();
        while (!replay.Finished)
        {
            var dt = replay.NextDeltaTime;
            rt.Step(dt);
            seen.Add((rt.Time.DeltaTime, rt.Input.TouchCount));
        }
        Assert.Equal([(1f / 60f, 0), (0.0173f, 2), (0.1f, 0)], seen);
        Assert.Equal(0f, replay.NextDeltaTime);
    }
}
