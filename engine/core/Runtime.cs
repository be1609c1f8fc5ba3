using System.Runtime.CompilerServices;
namespace TrayRunner.Engine;

/// <summary>What a runtime is built from. Anything left null gets a sensible headless default.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The random source (default: seeded with 1).</summary>
    public IRandomSource? Random { get; init; }

    /// <summary>The error log (default: a capturing log).</summary>
    public ILog? Log { get; init; }

    /// <summary>The settings store (default: in memory).</summary>
    public ISettingsStore? Settings { get; init; }

    /// <summary>Where each frame's input comes from (default: no input).</summary>
    public IInputSource? Input { get; set; }

    /// <summary>The build's scene list.</summary>
    public IReadOnlyList<SceneDefinition>? Scenes { get; init; }

    /// <summary>Templates by resource path.</summary>
    public ResourceRegistry? Resources { get; init; }

    /// <summary>The screen size (default 1080 × 1920).</summary>
    public ScreenInfo? Screen { get; init; }

    /// <summary>Application settings.</summary>
    public AppSettings? App { get; init; }
}

/// <summary>
/// Owns one loaded scene and steps it. A frame is <see cref="Update"/> (phases 0 to 7), the host's
/// drawing, then <see cref="EndFrame"/> (phases 9 and 10); <see cref="Step"/> is both with nothing
/// drawn. This table is the one place the order is written down (the phases in the code are numbered
/// to match, and each is timed into <see cref="Timings"/>).
/// <code>
/// phase  what runs                                         who takes part
/// 0      the clock advances by dt (DeltaTime, Time, FrameCount)  FrameClock
/// 1      a scene load asked for in the previous frame       everything loaded is replaced; its
///                                                           created hooks run here, in this frame's time
/// 2      input: the source fills the snapshot, then the     IInputSource (window, bot, replay, test);
///        pointer goes to the event system (clicks fire)     EventSystem (installed), Button actions
/// 3      first-frame steps, creation order                  components created before this frame
/// 4      physics: moved colliders posed, fixed 1/60 s       PhysicsWorld (installed); trigger hooks
///        sub-steps, dynamic bodies written back, triggers
/// 5      per-frame steps, creation order                    OnUpdate
/// 6      frame tasks whose next-frame or seconds wait ended FrameTask
/// 7      late per-frame steps, creation order               OnLateUpdate (camera rigs)
/// 8      drawing, between Update and EndFrame              the host (nothing when headless: Step)
/// 9      frame tasks waiting for the end of the frame       FrameTask
/// 10     destructions asked for during the frame            nodes, components, registries swept
/// </code>
/// Parts of the engine built on the core (physics, the event system) install themselves with
/// <see cref="AddService{T}"/> and run their work in a phase with <see cref="AddPhaseStep"/>, after
/// the core's own work in that phase; <c>Runtime.Create</c> makes a runtime with all of them.
/// Anything added during a step joins at the next frame's phase 3; anything destroyed during it
/// leaves in phase 10, so no list being walked changes under the walk.
/// </summary>
public sealed partial class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    private SceneOwner _scene;
    private readonly List<Component> _all = new();
    // Components that may have become ready for their first-frame step since the last look: they
    // joined, their created hook ran, or they or their node were switched on. One that is still not
    // ready is dropped, and comes back with the event that readies it, so the many parked inactive
    // clones of a streamed street are not walked every time something is switched on.
    private List<Component> _unstarted = new();
    private List<Component> _unstartedNext = new();
    private long _nextSerial;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void QueueStart(Component c)
    {
        if (c.StartQueued || c.Started || c.IsDestroyed || !c.Registered || !c.TakesSteps) return;
        c.StartQueued = true;
        _unstarted.Add(c);
    }

    private readonly List<Component> _pendingCreated = new();
    private readonly List<Node> _pendingNodeDestroys = new();
    private readonly List<Component> _pendingComponentDestroys = new();
    private bool _building;
    private bool _stepping;
    // Between Update and EndFrame: the host is drawing the frame.
    private bool _frameOpen;
    private bool _anyDestroyed;

    /// <summary>
    /// The bare core: no scene loaded, and no services installed. The game's runtimes come from
    /// <c>Runtime.Create</c>, which makes one of these and installs physics, the event system and
    /// the render targets into it. Call <see cref="LoadSceneNow"/> or step after <see cref="SceneManager.LoadScene"/>.
    /// </summary>
    internal static Runtime Bare(RuntimeOptions? options = null) => new(options);

    private Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Random = options.Random ?? new SeededRandom(1);
        Log = options.Log ?? new CapturingLog();
        Settings = options.Settings ?? new MemorySettingsStore();
        InputSource = options.Input;
        Scenes = new SceneManager(options.Scenes ?? Array.Empty<SceneDefinition>());
        Resources = options.Resources ?? new ResourceRegistry();
        Screen = options.Screen ?? new ScreenInfo();
        App = options.App ?? new AppSettings();
        Registry = new ComponentRegistry();
        _scene = new SceneOwner(this);
    }

    /// <summary>
    /// The runtime whose step or scene set-up is under way on this thread, for the few static
    /// helpers that are given no node. Null outside a step.
    /// </summary>
    public static Runtime? Current => _current;

    /// <summary>Frame time and the game clock.</summary>
    public FrameClock Time { get; } = new();

    /// <summary>The random source.</summary>
    public IRandomSource Random { get; }

    /// <summary>The error log.</summary>
    public ILog Log { get; }

    /// <summary>The settings store.</summary>
    public ISettingsStore Settings { get; }

    /// <summary>Where input comes from; replaceable between frames.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>This frame's input.</summary>
    public InputSnapshot Input { get; } = new();

    /// <summary>The scene list and scene loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Templates by resource path.</summary>
    public ResourceRegistry Resources { get; }

    /// <summary>The screen size in pixels.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>Application settings.</summary>
    public AppSettings App { get; }

    /// <summary>How long each phase of the last frame took, in milliseconds.</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>
    /// When set, each first-frame, per-frame and late per-frame hook call is timed and added here by component
    /// kind (a benchmark's breakdown); null, the default, times nothing.
    /// </summary>
    public HookCosts? HookCosts { get; set; }

    /// <summary>
    /// Counts the scene loads: it goes up by one each time a scene has been built (by
    /// <see cref="LoadSceneNow"/> or a load asked for through <see cref="SceneManager.LoadScene"/>),
    /// so a host that remembers it knows when what it caches for the old scene can go. 0 before the first load.
    /// </summary>
    public int SceneGeneration { get; private set; }

    /// <summary>The root nodes of the loaded scene, in order.</summary>
    public IReadOnlyList<Node> Roots => _scene.Roots;

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> Components => _all;

    /// <summary>Live components in lists by kind (renderers, cameras, canvases, ...).</summary>
    public ComponentRegistry Registry { get; }

    /// <summary>Named sound cues the scene fires; the host listens and plays them (nothing listens headless).</summary>
    public SoundCues Cues { get; } = new();

    internal NodeOwner SceneOwner => _scene;

    // Who hears of the nodes' moves, reparenting and layer changes (the physics world).
    internal INodeWatcher? NodeWatcher { get; private set; }

    /// <summary>Registers the one watcher of the nodes' moves; a second registration is a mistake.</summary>
    internal void WatchNodes(INodeWatcher watcher)
    {
        if (NodeWatcher is not null && !ReferenceEquals(NodeWatcher, watcher))
            throw new InvalidOperationException("The runtime's nodes are watched already.");
        NodeWatcher = watcher;
    }


    // ------------------------------------------------------------------ scene building

    /// <summary>Creates an empty node in the loaded scene, under <paramref name="parent"/> if given (at its origin).</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        if (parent is not null) return parent.CreateChild(name);
        var node = new Node(name, _scene);
        _scene.Register(node);
        node.AttachTo(null, -1);
        return node;
    }

    /// <summary>The first root-or-descendant node with <paramref name="name"/>, depth-first, or null.</summary>
    public Node? FindNode(string name)
    {
        foreach (var root in _scene.Roots)
        {
            if (root.Name == name) return root;
            var found = root.Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, in creation order, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>Loads scene <paramref name="index"/> at once, replacing everything loaded. Statics survive.</summary>
    public void LoadSceneNow(int index)
    {
        var previous = _current;
        _current = this;
        try
        {
            UnloadAll();
            Scenes.ActiveSceneIndex = index;
            _building = true;
            try
            {
                Scenes[index].Build(this);
            }
            finally
            {
                _building = false;
            }
            SweepDestroyed();
            FlushCreated();
            // Parked clones joined the step lists with everything else; the first walk drops them.
            NoteMaybeStopped();
            SceneGeneration++;
        }
        finally
        {
            _current = previous;
        }
    }

    /// <summary>
    /// Authors nodes outside the scene list (tests, tools): created hooks of everything added
    /// inside <paramref name="build"/> fire after it returns, in creation order.
    /// </summary>
    public void Build(Action<Runtime> build)
    {
        var previous = _current;
        _current = this;
        var wasBuilding = _building;
        _building = true;
        try
        {
            try
            {
                build(this);
            }
            finally
            {
                _building = wasBuilding;
            }
            if (!wasBuilding)
            {
                SweepDestroyed();
                FlushCreated();
            }
        }
        finally
        {
            // Also when the block throws: the thread must not go on seeing this runtime as current.
            _current = previous;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UnloadAll()
    {
        ForgetFailures();
        _keptClones.TakeOut(_scene.Roots);
        foreach (var root in _scene.Roots.ToArray()) root.MarkDestroyedTree();
        foreach (var c in _all) SafeDetach(c);
        _all.Clear();
        Registry.Clear();
        ClearStepLists();
        _unstarted.Clear();
        _unstartedNext.Clear();
        _pendingCreated.Clear();
        _pendingNodeDestroys.Clear();
        _pendingComponentDestroys.Clear();
        ClearTasks();
        TellSceneUnloaded();
        _keptClones.Park();
        // Each load's effects start from the same seed, so a level's look repeats whatever was played before it.
        _effectSeed = EffectSeedStart;
        _scene = new SceneOwner(this);
    }

    // ------------------------------------------------------------------ components

    // A load registers, creates and (at the next load) detaches every component of the level, thousands
    // of them, but only once a level: left to tiered compilation these would run unoptimised code
    // through dozens of loads, so they are compiled optimised at once, as cloning is.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RegisterComponent(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        // The serial first: the registry orders what it lists by it.
        c.Serial = _nextSerial++;
        _all.Add(c);
        var hooks = Registry.Added(c);
        JoinStepLists(c, hooks);
        // Renderers, colliders and the like have nothing to start: the first-frame pass never sees them.
        c.TakesSteps = hooks.TakesSteps;
        QueueStart(c);
        try
        {
            c.Attached();
        }
        catch (Exception e)
        {
            ReportFailure(c, "set-up", e);
        }
        if (_building) _pendingCreated.Add(c);
        else InvokeCreated(c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FlushCreated()
    {
        // Created hooks may add components themselves; those join the end of the queue.
        for (var i = 0; i < _pendingCreated.Count; i++) InvokeCreated(_pendingCreated[i]);
        _pendingCreated.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void InvokeCreated(Component c)
    {
        if (c.Created || c.IsDestroyed) return;
        c.Created = true;
        QueueStart(c);
        var previous = _current;
        _current = this;
        try
        {
            c.InvokeCreated();
        }
        catch (Exception e)
        {
            ReportFailure(c, "created hook", e);
        }
        finally
        {
            _current = previous;
        }
    }

    private const uint EffectSeedStart = 0x9E3779B9u;
    private uint _effectSeed = EffectSeedStart;

    /// <summary>
    /// A fresh seed for a look-only effect (a particle system's spread), from a sequence of the
    /// runtime's own, restarted at every scene load: deterministic for one scene, and never a draw from
    /// the game's random source.
    /// </summary>
    internal uint NextEffectSeed()
    {
        // splitmix32 over a counter; never 0, which would stall an xorshift source.
        var z = _effectSeed += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        return z == 0 ? 1u : z;
    }

    // ------------------------------------------------------------------ destruction

    /// <summary>Asks for <paramref name="node"/> and its subtree to be destroyed at the end of the frame.</summary>
    public void Destroy(Node node)
    {
        if (node.IsDestroyed) return;
        if (_stepping) _pendingNodeDestroys.Add(node);
        else
        {
            DestroyNow(node);
            // While a scene is being built (a batcher may destroy hundreds of parts) the lists are
            // swept once when the build ends, not once per destruction.
            if (!_building) SweepDestroyed();
        }
    }

    /// <summary>Asks for <paramref name="component"/> to be destroyed at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        if (_stepping) _pendingComponentDestroys.Add(component);
        else
        {
            DestroyNow(component);
            if (!_building) SweepDestroyed();
        }
    }

    private void DestroyNow(Node node)
    {
        if (node.IsDestroyed) return;
        node.MarkDestroyedTree();
        DetachTree(node);
        node.Detach();
        _anyDestroyed = true;
    }

    private void DetachTree(Node node)
    {
        foreach (var c in node.Components) SafeDetach(c);
        foreach (var child in node.Children) DetachTree(child);
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.MarkDestroyed();
        SafeDetach(c);
        c.Node.RemoveComponentInstance(c);
        _anyDestroyed = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SafeDetach(Component c)
    {
        try
        {
            c.Detached();
        }
        catch (Exception e)
        {
            ReportFailure(c, "tear-down", e);
        }
    }

    private void RunDestructions()
    {
        // Destroying may ask for more destruction (a component's tear-down), of either kind and in
        // either order: keep going until both lists are empty, so nothing asked for in this frame
        // takes a step in the next one.
        while (_pendingComponentDestroys.Count > 0 || _pendingNodeDestroys.Count > 0)
        {
            for (var i = 0; i < _pendingComponentDestroys.Count; i++) DestroyNow(_pendingComponentDestroys[i]);
            _pendingComponentDestroys.Clear();
            for (var i = 0; i < _pendingNodeDestroys.Count; i++) DestroyNow(_pendingNodeDestroys[i]);
            _pendingNodeDestroys.Clear();
        }
        SweepDestroyed();
    }

    // Drops destroyed components from every list, so what the lists and registries hold is live.
    private void SweepDestroyed()
    {
        if (!_anyDestroyed) return;
        _anyDestroyed = false;
        _all.RemoveAll(static c => c.IsDestroyed);
        Registry.SweepDestroyed();
        SweepStepLists();
        _unstarted.RemoveAll(static c => c.IsDestroyed);
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>
    /// Runs one whole frame of <paramref name="dt"/> seconds with nothing drawn: <see cref="Update"/>
    /// then <see cref="EndFrame"/>, for headless runs (tests, benchmarks, the bot's tools).
    /// </summary>
    public void Step(float dt)
    {
        Update(dt);
        EndFrame();
    }

    /// <summary>
    /// The first part of a frame of <paramref name="dt"/> seconds: phases 0 to 7 in the order given on
    /// the class (clock, scene load, input, first-frame steps, physics, per-frame steps, frame tasks,
    /// late steps). The host draws after it and then calls <see cref="EndFrame"/>; destructions asked
    /// for in between wait for it.
    /// </summary>
    public void Update(float dt)
    {
        if (_stepping) throw new InvalidOperationException(_frameOpen
            ? "Update was called again before EndFrame finished the frame."
            : "Update is not re-entrant.");
        var previous = _current;
        _current = this;
        _stepping = true;
        _frameOpen = true;
        Timings.BeginUpdate();
        try
        {
            // The clock moves first, so a scene loaded in phase 1 is built in this frame's time:
            // a wait begun in one of its created hooks then resumes in the next frame, like any other.
            Time.Advance(dt);

            // 1. A scene load asked for in the previous frame.
            var pending = Scenes.TakePending();
            if (pending >= 0)
            {
                _stepping = false;
                LoadSceneNow(pending);
                _current = this;
                _stepping = true;
            }
            EndPhase(FramePhase.SceneLoad, dt);

            // 2. Input: the source fills the snapshot; then the installed steps, the event system
            //    among them, so interface clicks fire here, before any component's step of this frame.
            if (InputSource is not null) InputSource.Capture(Input, this);
            else Input.Clear();
            EndPhase(FramePhase.Input, dt);

            // 3. First-frame steps.
            RunFirstFrames();
            EndPhase(FramePhase.FirstFrame, dt);

            // 4. Physics: all of it is the installed physics world's step.
            EndPhase(FramePhase.Physics, dt);

            // 5. Per-frame steps.
            RunUpdates(_updaters, late: false);
            EndPhase(FramePhase.Update, dt);

            // 6. Frame tasks whose next-frame or seconds wait has ended.
            RunFrameWaits();
            EndPhase(FramePhase.Tasks, dt);

            // 7. Late per-frame steps.
            RunUpdates(_lateUpdaters, late: true);
            EndPhase(FramePhase.LateUpdate, dt);
        }
        catch
        {
            // A frame that broke off is closed here, so the next Update is not refused.
            _frameOpen = false;
            _stepping = false;
            throw;
        }
        finally
        {
            _current = previous;
        }
    }

    /// <summary>
    /// The end of the frame <see cref="Update"/> began, after the host's drawing (phase 8): frame tasks
    /// waiting for the end of the frame (phase 9), then the destructions asked for during the frame
    /// (phase 10).
    /// </summary>
    public void EndFrame()
    {
        if (!_frameOpen) throw new InvalidOperationException("EndFrame was called with no frame begun by Update.");
        var previous = _current;
        _current = this;
        Timings.BeginEnd();
        try
        {
            // 9. Frame tasks waiting for the end of the frame.
            RunEndOfFrameWaits();
            EndPhase(FramePhase.EndOfFrameTasks, Time.DeltaTime);

            // 10. Destructions asked for during the frame.
            RunDestructions();
            ReportRepeatedFailures(force: false);
            EndPhase(FramePhase.Destructions, Time.DeltaTime);
        }
        finally
        {
            _frameOpen = false;
            _stepping = false;
            _current = previous;
        }
    }

    // A phase's own work is done: the steps installed in it run, and the phase's time is taken.
    private void EndPhase(FramePhase phase, float dt)
    {
        RunPhaseSteps(phase, dt);
        Timings.Lap(phase);
    }

    private void RunFirstFrames()
    {
        if (_unstarted.Count == 0) return;
        // Components created or readied while this runs join the fresh list: they wait for the next frame.
        var list = _unstarted;
        _unstarted = _unstartedNext;
        var count = list.Count;
        var costs = HookCosts;
        // Creation order, though a component switched on late joined the list late.
        for (var i = 1; i < count; i++)
        {
            if (list[i - 1].Serial < list[i].Serial) continue;
            SortBySerial(list);
            break;
        }
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started) continue;
            // Not ready: dropped until it is switched on, or its node is.
            if (!c.Enabled || !c.Node.ActiveInHierarchy || !c.Created) continue;
            c.Started = true;
            MayStep(c);
            var start = costs is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                c.InvokeFirstFrame();
            }
            catch (Exception e)
            {
                ReportFailure(c, "first-frame step", e);
            }
            costs?.AddFirstFrame(c.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
        list.Clear();
        _unstartedNext = list;
    }

    // Sorted on a copy of the serials: comparing through the components themselves reads two
    // objects scattered over the heap per comparison, which made a street's first frame slow.
    private long[] _startKeys = new long[256];
    private Component[] _startItems = new Component[256];

    private void SortBySerial(List<Component> list)
    {
        var n = list.Count;
        if (_startKeys.Length < n)
        {
            var size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n);
            _startKeys = new long[size];
            _startItems = new Component[size];
        }
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            _startItems[i] = c;
            _startKeys[i] = c.Serial;
        }
        // Serials are unique, so the order is the one any sort gives.
        Array.Sort(_startKeys, _startItems, 0, n);
        for (var i = 0; i < n; i++) list[i] = _startItems[i];
        Array.Clear(_startItems, 0, n);
    }
}
