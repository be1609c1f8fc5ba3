using BenchmarkDotNet.Attributes;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// The sound cues' cost: firing a cue to a listener, and the level's sound watches checking one frame
/// of the bot-played street (all of them, against the live game state two seconds in). Both
/// allocation columns must read 0.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private const int CuesPerOp = 1_000;

    private sealed class Counter : ISoundCueListener
    {
        public float Sum;
        public void OnCue(int cue, float pitch, float volume) => Sum += cue * pitch * volume;
    }

    private readonly SoundCues _cues = new();
    private Runtime _street = null!;
    private GameManager _gm = null!;
    private CueWatch[] _watches = [];

    [GlobalSetup]
    public void Setup()
    {
        _cues.Subscribe(new Counter());
        _street = Runtime.Create(new RuntimeOptions { Scenes = LevelScenes.All, Resources = LevelResources.Create(), Random = new SeededRandom(3), Input = new AutoplayInput(), Log = new CapturingLog() });
        _street.Cues.Subscribe(new Counter());
        _street.LoadSceneNow(0);
        // Into the walk with food landing and buttons, gates and obstacles registered.
        for (var i = 0; i < 120; i++) _street.Step(1f / 60f);
        _gm = GameManager.instance!;
        _watches = SoundWatcher.StandardWatches();
        foreach (var w in _watches) w.Start(_gm, _street);
    }

    [Benchmark(OperationsPerInvoke = CuesPerOp)]
    public void FireCue()
    {
        for (var i = 0; i < CuesPerOp; i++) _cues.Fire(i % Cues.Count, 1.1f, 0.8f);
    }

    [Benchmark]
    public void WatchesOneFrame()
    {
        for (var i = 0; i < _watches.Length; i++) _watches[i].Check(_gm, _street);
    }
}
