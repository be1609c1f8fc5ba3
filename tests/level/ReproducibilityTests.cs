using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Tests.Level;

/// <summary>Same seed and same input stream give the same level, frame by frame, live or replayed.</summary>
[Collection("Game singletons")]
public class ReproducibilityTests
{
    private const int Frames = 1500;

    private static Runtime Load(IInputSource input, int seed) => StreetRuntime.Load(new SeededRandom(seed), input);

    // An uneven frame pace, as a real window gives, so the frame times are part of what must repeat.
    private static float FrameTime(int i) => 1f / 60f + (i * 7 % 5 - 2) * 0.0011f;

    private static ulong[] PlayAndHash(IInputSource input, int seed)
    {
        var rt = Load(input, seed);
        var hashes = new ulong[Frames];
        for (var i = 0; i < Frames; i++)
        {
            rt.Step(FrameTime(i));
            hashes[i] = SceneHash.Compute(rt);
        }
        return hashes;
    }

    [Fact]
    public void BotPlayedLevel_TwiceWithOneSeed_SameHashEveryFrame()
    {
        var first = PlayAndHash(new AutoplayInput(), seed: 11);
        var second = PlayAndHash(new AutoplayInput(), seed: 11);

        for (var i = 0; i < Frames; i++)
            Assert.True(first[i] == second[i], $"the runs part at frame {i + 1}");
        // The hash must see the game move: a constant would pass the comparison above trivially.
        Assert.True(first.Distinct().Count() > Frames * 0.9, "the hash hardly changes while the level plays");
    }

    [Fact]
    public void BotPlayedLevel_OtherSeed_OtherState()
    {
        var a = PlayAndHash(new AutoplayInput(), seed: 11);
        var b = PlayAndHash(new AutoplayInput(), seed: 12);
        Assert.NotEqual(a[^1], b[^1]);
    }

    [Fact]
    public void RecordedRun_ReplayedFromItsFile_EndsOnTheSameHash()
    {
        var recording = new InputRecording(seed: 5, level: 0, width: 1080, height: 1920);
        var live = Load(new RecordingInput(new AutoplayInput(), recording), seed: 5);
        for (var i = 0; i < Frames; i++) live.Step(FrameTime(i));
        var liveHash = SceneHash.Compute(live);

        var path = Path.Combine(Path.GetTempPath(), $"trayrunner-replay-{Guid.NewGuid():N}.rec");
        try
        {
            recording.Save(path);
            var loaded = InputRecording.Load(path);
            var replay = new ReplayInput(loaded);
            var rt = Load(replay, loaded.Seed);
            while (!replay.Finished) rt.Step(replay.NextDeltaTime);

            Assert.Equal(Frames, loaded.Frames.Count);
            Assert.Equal(liveHash, SceneHash.Compute(rt));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ReplayedRun_WithoutItsInput_EndsElsewhere()
    {
        var recording = new InputRecording(seed: 5, level: 0, width: 1080, height: 1920);
        var live = Load(new RecordingInput(new AutoplayInput(), recording), seed: 5);
        for (var i = 0; i < Frames; i++) live.Step(FrameTime(i));

        // The same seed and frame times with no steering: the input really is part of the state.
        var idle = Load(new RecordingInput(null, new InputRecording(5, 0, 1080, 1920)), seed: 5);
        for (var i = 0; i < Frames; i++) idle.Step(FrameTime(i));
        Assert.NotEqual(SceneHash.Compute(live), SceneHash.Compute(idle));
    }
}
