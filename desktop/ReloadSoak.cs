namespace TrayRunner.Desktop;

/// <summary>
/// The reload soak (<c>--reload-soak N</c>): the level is loaded again and again, a few frames each
/// time, and the process's memory is printed at the 5th and the last reload, so a leak of anything a
/// scene load makes (meshes, textures, caches) shows as a difference between the two lines. It
/// also times each reload's frame (the load and the new scene's first step), so the release build's
/// reload cost can be read beside the bench's.
/// </summary>
internal sealed class ReloadSoak
{
    /// <summary>The first reload measured: by then every cache has met a scene swap a few times.</summary>
    public const int FirstReported = 5;
    /// <summary>Frames stepped and drawn between two reloads.</summary>
    public const int FramesPerLoad = 10;

    private readonly int _reloads;
    private int _done;
    private int _framesSinceLoad;

    // The step of each reload's frame after the first reported one, in milliseconds.
    private readonly double[] _loadMs;
    // The same frames split: the load itself (old scene torn down, new one built) and the new scene's first-frame steps.
    private readonly double[] _sceneLoadMs;
    private readonly double[] _firstFrameMs;
    private int _timed;

    public ReloadSoak(int reloads)
    {
        _reloads = reloads;
        _loadMs = new double[Math.Max(0, reloads - FirstReported)];
        _sceneLoadMs = new double[_loadMs.Length];
        _firstFrameMs = new double[_loadMs.Length];
    }

    /// <summary>Reloads done so far.</summary>
    public int Done => _done;

    /// <summary>
    /// Called after every frame: asks for the next reload when this load has had its frames, and prints
    /// the memory line at the reported reloads. Returns false once the last reload has had its frames.
    /// </summary>
    public bool AfterFrame(Engine.Runtime runtime, GpuCache gpu, TextWriter output)
    {
        // The frame just stepped loaded the scene asked for after the last one.
        if (++_framesSinceLoad == 1 && _done > FirstReported && _timed < _loadMs.Length)
        {
            _sceneLoadMs[_timed] = runtime.Timings[Engine.FramePhase.SceneLoad];
            _firstFrameMs[_timed] = runtime.Timings[Engine.FramePhase.FirstFrame];
            _loadMs[_timed++] = runtime.Timings.TotalMs;
        }
        if (_framesSinceLoad < FramesPerLoad) return true;
        if (_done == FirstReported || _done == _reloads)
        {
            // A full collection first, so the heap figure is what is live, not what is waiting to be swept;
            // an aggressive one, so the collector also hands back the spare room it keeps for the next
            // allocations (it grows with the load's garbage and would read as a leak in the working set).
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            var heap = GC.GetTotalMemory(forceFullCollection: true);
            output.WriteLine($"reload {_done}: working set {Environment.WorkingSet / 1048576.0:F1} MB, managed heap {heap / 1048576.0:F1} MB (GC committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} MB), on the GPU {gpu.MeshCount} meshes and {gpu.TextureCount} textures");
        }
        if (_done == _reloads)
        {
            if (_timed > 0) output.WriteLine(LoadTimes());
            return false;
        }
        runtime.Scenes.LoadScene(runtime.Scenes.ActiveSceneIndex);
        _done++;
        _framesSinceLoad = 0;
        return true;
    }

    // Once, at the end: the median and the slowest of the timed reloads.
    private string LoadTimes()
    {
        var times = _loadMs.AsSpan(0, _timed);
        times.Sort();
        var load = _sceneLoadMs.AsSpan(0, _timed);
        load.Sort();
        var first = _firstFrameMs.AsSpan(0, _timed);
        first.Sort();
        return $"reload frames {FirstReported + 1}-{_reloads}: step median {times[times.Length / 2]:F2} ms, slowest {times[^1]:F2} ms (the load and the new scene's first step; medians: the load {load[load.Length / 2]:F2} ms, the first-frame steps {first[first.Length / 2]:F2} ms)";
    }
}
