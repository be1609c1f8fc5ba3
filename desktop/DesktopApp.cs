using System.Diagnostics;
using Raylib_cs;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Desktop;

/// <summary>
/// The window and the frame loop: set-up, then <see cref="RunFrame"/> once per frame until the
/// window closes or a scripted run ends, then the recording and the state hash.
/// </summary>
internal sealed class DesktopApp
{
    // A recording holds no longer frame than the host steps, so the two limits are one.
    private const float MaxFrameTime = InputRecording.MaxFrameTime;

    private readonly DesktopOptions _options;
    private readonly InputRecording? _replayed;
    private readonly string? _knownRenderer;
    private readonly StderrLog _log = new();
    private bool _wasFocused = true;
    private int _windowedWidth;
    private int _windowedHeight;
    private int _appliedTargetFps = int.MinValue;
    private readonly KeyQueue _keys = new();
    private ClickQueue _clicks = null!;
    // The held start: a level's first frame stays on screen until the player's first input.
    private bool _waiting;
    private readonly StartHold _startHold = new();
    private double _waitedSeconds;
    private readonly InputSnapshot _peek = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    // What the frame loop works on; set up in Run before the first frame.
    private Runtime _runtime = null!;
    private LevelSession _session = null!;
    private SceneDrawer _scene = null!;
    private CanvasDrawer _canvas = null!;
    // Sound, the pause menu, the first-run hint, the F3 overlay and the pad (desktop/audio, menu, overlay).
    private GameOptions _gameOptions = null!;
    private GameAudio _audio = null!;
    private PauseMenu _menu = null!;
    private PauseMenuView _menuView = null!;
    private FirstRunHint _hint = null!;
    private FrameOverlay _overlay = null!;
    private readonly LevelFade _fade = new();
    private readonly GamepadInput _gamepad = new();
    private readonly List<MenuKey> _menuKeys = new();
    private bool _quit;
    private QuitSignals? _signals;
    private UiFont _font = null!;
    private ErrorScreen _errorScreen = null!;
    private SteeringSensitivity _sensitivity = null!;
    private GuardedInput _input = null!;
    private GuardedDraw _draw = null!;
    private FrameStats _stats = null!;
    private ReplayInput? _replay;
    private ReloadSoak? _soak;
    private GpuCache _gpu = null!;
    private DrawWarmup _warmup = null!;
    private string _dataDir = "";
    private ScreenshotFolder _shots = null!;
    private SaveNote _saveNote = null!;
    private int _frames;
    private ExitCode _exitCode;
    private bool _replaySizeLost;

    /// <param name="options">What the command line asked for.</param>
    /// <param name="replayed">The recording to play back (<c>--replay</c>), already read; null for a live run.</param>
    /// <param name="knownRenderer">The OpenGL renderer the display probe read before any window opened; null when unknown.</param>
    public DesktopApp(DesktopOptions options, InputRecording? replayed = null, string? knownRenderer = null)
    {
        _options = options;
        _replayed = replayed;
        _knownRenderer = knownRenderer;
    }

    /// <summary>This frame's key presses, read from the window's queue at the start of the frame.</summary>
    internal KeyQueue Keys => _keys;

    /// <summary>The player's steering sensitivity (an options menu sets it; it saves itself).</summary>
    internal SteeringSensitivity Sensitivity => _sensitivity;

    public int Run()
    {
        _dataDir = DataFolder.Resolve(_options.DataDir, Environment.GetEnvironmentVariable);
        _shots = new ScreenshotFolder(Path.Combine(_dataDir, "screenshots"));
        // A replay starts from its recording's level and must leave the player's progress as it was.
        ISettingsStore settings = _replayed is not null
            ? new MemorySettingsStore()
            : new JsonSettingsStore(_dataDir, _log);
        if (_replayed is not null) LevelSession.StoreLevel(settings, _replayed.Level);
        else if (_options.Level is { } level) LevelSession.StoreLevel(settings, level);
        _sensitivity = new SteeringSensitivity(settings, _log);
        // A replay keeps progress apart on purpose; only a store that was meant to save and cannot gets a note.
        var store = settings as JsonSettingsStore;
        _saveNote = new SaveNote(() => store?.SaveProblem);
        _gameOptions = GameOptions.Load(settings, _log, _options.Mute);

        // The physics solver is compiled on another core while the window opens, rather than at the
        // level's first spill, where it was a visible hitch. Nothing else touches the physics
        // library until the runtime is made, after the wait below.
        var solverWarm = Task.Run(PhysicsWorld.WarmUpSolver);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        OpenWindow();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("trayrunner: could not open a window (is a display and OpenGL 3.3 available?)");
            (settings as IDisposable)?.Dispose();
            return (int)ExitCode.NoDisplay;
        }
        // Esc pauses; only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (_replayed is not null || _options.RecordPath is not null)
        {
            // The layout follows the window's size, so a recorded run only repeats at the size it was made at.
            Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
            if (_replayed is not null && (Raylib.GetRenderWidth() != _replayed.Width || Raylib.GetRenderHeight() != _replayed.Height))
            {
                Console.Error.WriteLine($"trayrunner: --replay: the window opened at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} pixels, " +
                                        $"not the recording's {_replayed.Width}x{_replayed.Height}, so the run would not repeat; nothing was replayed.");
                Raylib.CloseWindow();
                (settings as IDisposable)?.Dispose();
                return (int)ExitCode.BadArguments;
            }
        }
        // Progress is saved as it changes: a lost connection has only a win that waits to be stored
        // and the folder's lock to give back.
        WindowWatch.Install(() =>
        {
            LevelSession.StorePendingWin();
            (settings as IDisposable)?.Dispose();
        });
        _signals = QuitSignals.Listen();
        _windowedWidth = _options.Width;
        _windowedHeight = _options.Height;
        if ((_options.Fullscreen || _gameOptions.Fullscreen) && !FixedSize) ToggleFullscreen();
        // Clicks too quick for the button's state come from the display; a replay plays only what it holds.
        _clicks = _replayed is null && !_options.Autoplay ? ClickQueue.Open() : ClickQueue.Open(none: true);

        solverWarm.Wait();
        _session = LevelScenes.OpenSession();
        var seed = _replayed?.Seed ?? _options.Seed;
        var recording = _options.RecordPath is null ? null
            : new InputRecording(seed, LevelSession.StoredLevel(settings), Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        var scenes = _options.Showcase ? (IReadOnlyList<SceneDefinition>)[ShowcaseScene.Scene] : LevelScenes.All;
        _runtime = Runtime.Create(new RuntimeOptions
        {
            Log = _log,
            Settings = settings,
            Scenes = scenes,
            Resources = LevelResources.Create(),
            Random = new LevelRandom(seed),
            Input = ChooseInput(recording),
            Screen = new ScreenInfo { Width = Raylib.GetRenderWidth(), Height = Raylib.GetRenderHeight() },
            App = new AppSettings { Platform = CurrentPlatform() },
        });

        var gpu = _gpu = new GpuCache();
        var font = _font = new UiFont(_log);
        _scene = new SceneDrawer(gpu, font, _log);
        _canvas = new CanvasDrawer(gpu, font);
        _warmup = new DrawWarmup(_scene);
        _warmup.AtStart(gpu, font, LevelAssets.Of(_runtime));
        _menu = new PauseMenu(_gameOptions, _sensitivity);
        _menuView = new PauseMenuView(font);
        // The bot's steering is not the player learning to steer: a bot run neither shows nor uses up the hint.
        _hint = new FirstRunHint(settings, _replayed is null && !_options.Showcase && !_options.Autoplay);
        _overlay = new FrameOverlay(font) { Visible = _options.ShowOverlay };
        _audio = GameAudio.Start(_gameOptions, _log);
        _runtime.Cues.Subscribe(_audio);
        _errorScreen = new ErrorScreen(font, _saveNote.Problem);
        _draw = new GuardedDraw(DrawAll, RecoverDrawState, new FaultGuard("the drawing", _log, Seconds));
        var planned = _replayed is null ? _options.Frames : Math.Min(_options.Frames ?? int.MaxValue, _replayed.Frames.Count);
        _stats = new FrameStats(planned ?? 0);
        _runtime.LoadSceneNow(0);
        if (_options.ReloadSoak is { } reloads) _soak = new ReloadSoak(reloads);

        // An empty recording has nothing to play: the loaded scene is where it ends.
        if (_replay is not { Finished: true })
            while (!Raylib.WindowShouldClose() && !WindowWatch.Lost && RunFrame()) { }
        // However the game was left (Quit, the close button, a signal, the window taken away), a
        // level won moments ago is not lost to the pause before the result stores it.
        LevelSession.StorePendingWin();
        _signals.Dispose();
        if (WindowWatch.Lost)
            _log.Info((settings as JsonSettingsStore)?.SaveProblem is { } notSaved
                ? $"The window was closed from outside; progress was not being saved ({notSaved})."
                : "The window was closed from outside; progress is saved.");
        _draw.Guard.ReportAtExit();
        _input.Guard.ReportAtExit();
        if (WindowWatch.OtherErrors > 0) _log.Warning($"The display reported {WindowWatch.OtherErrors} X error(s) that were not about the window; they were ignored.");
        if (Stuck) _exitCode = ExitCode.Stuck;
        else if (_replaySizeLost) _exitCode = ExitCode.OutputLost;

        _runtime.ReportFailureCounts();
        if (_session.Runner is { } runner) _log.Info($"The runner ended at x {runner.Node.Position.X.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)}.");
        if (recording is not null && !SaveRecording(recording, _options.RecordPath!)) _exitCode = ExitCode.OutputLost;
        // A recorded run and its replay print the same line when they end in the same state.
        if (recording is not null || _replay is not null)
            Console.Out.WriteLine($"state hash: {SceneHash.Compute(_runtime):x16}");

        _audio.Dispose();
        _clicks.Dispose();
        // A window destroyed from outside took its drawing context with it: freeing GPU objects and
        // closing that window again only walks the graphics driver through a dead drawable, which has
        // been seen to corrupt the heap and abort the exit (code 134). The process ends here anyway.
        if (!WindowWatch.Lost)
        {
            font.Dispose();
            _scene.Dispose();
            gpu.Dispose();
            Raylib.CloseWindow();
        }
        // Releases the data folder's lock and reports saves that kept failing.
        (settings as IDisposable)?.Dispose();
        return (int)_exitCode;
    }

    // Multisampling is a hint fixed before the window opens. "auto" wants it unless the renderer is a
    // software one (where it costs about a third of the frame), so the renderer must be known before
    // the window opens: the environment may force software rendering, or the display probe read the
    // driver's renderer already (Mesa says so without a window). The window is opened once: the
    // library keeps the hint of a closed window for the next one, so a reopen cannot take it back,
    // and a second window costs a third of a second and can fail on a busy X server. When only the
    // open window shows a software renderer, multisampled drawing is turned off in it instead (its
    // framebuffer keeps the samples: --msaa off saves the rest).
    private void OpenWindow()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!_options.Unthrottled) flags |= ConfigFlags.VSyncHint;
        var knownSoftware = GlRenderer.SoftwareForced(Environment.GetEnvironmentVariable) || GlRenderer.IsSoftware(_knownRenderer);
        var msaa = _options.Msaa switch
        {
            MsaaMode.On => true,
            MsaaMode.Off => false,
            _ => !knownSoftware,
        };
        Raylib.SetConfigFlags(msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(_options.Width, _options.Height, "TrayRunner");
        if (!Raylib.IsWindowReady()) return;
        var renderer = GlRenderer.Name();
        var auto = _options.Msaa == MsaaMode.Auto;
        var lateSoftware = auto && msaa && GlRenderer.IsSoftware(renderer) && GlRenderer.DisableMultisample();
        var samples = GlRenderer.Samples();
        var smoothed = samples is { } n ? n > 1 : msaa;
        var count = samples is { } s ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "an unknown number of";
        _log.Info($"Renderer: {renderer ?? "unknown"}; 4x MSAA {(smoothed ? "on" : "off")}"
                  + (lateSoftware ? " (auto: a software renderer, known only once the window was open, so multisampled drawing is turned off in it; --msaa off for a window without)" : auto ? " (auto; --msaa on|off to choose)" : "")
                  + $"; the window has {count} samples per pixel.");
    }

    // A replay feeds back what was recorded and ignores the window; otherwise the bot or the
    // window plays, through the recorder when asked. A fault in the source leaves an empty frame,
    // which the recorder then records as it was played.
    private IInputSource ChooseInput(InputRecording? recording)
    {
        var guard = new FaultGuard("the input", _log, Seconds);
        if (_replayed is not null) return _input = new GuardedInput(_replay = new ReplayInput(_replayed), guard);
        IInputSource live = _options.Autoplay
            ? (_options.Showcase ? new SwayInput() : new AutoplayInput(_session))
            : new DesktopInput(_sensitivity, _session) { Gamepad = _gamepad, Keys = _keys, Clicks = _clicks };
        _input = new GuardedInput(live, guard);
        return recording is null ? _input : new RecordingInput(_input, recording);
    }

    /// <summary>
    /// One frame of the host. What it does around <see cref="Runtime.Step"/>, in order:
    /// <code>
    ///  #  phase       what the host does
    ///  1  input       its own keys only, as presses from the window's key queue (a tap shorter than a
    ///                 frame counts; so does a click, from the click queue): Esc, P or the pad's Start open the pause menu (and in it, resume), the
    ///                 arrows and Enter work it, M mutes, F3 shows the frame overlay, F11 or Alt+Enter toggles
    ///                 fullscreen, and losing focus pauses (not in a scripted run). The game's input is read inside the step, from
    ///                 its source: the window, the bot, the recorder wrapping either, or the replay, each
    ///                 behind a fault guard (a throwing source gives an empty frame).
    ///  2  window      the render size and the game's frame-rate wish handed on (screen, target fps)
    ///  3  frame time  the wall clock's, clamped to MaxFrameTime, 1/60 s on the first frame; a replay
    ///                 steps with the recorded time of its next frame instead, a --frames run 1/60 s
    ///  4  pause       a fault that came back every frame for seconds: the error screen, no step; else
    ///                 menu open: the frozen scene drawn again, the menu worked by the pointer; no step,
    ///                 nothing recorded; else a level held at its start (after each load, until the first
    ///                 drag, steering key, click or pad input, or the bot's first input): its first frame
    ///                 drawn again with the hint; no step, nothing recorded
    ///  5  step        Runtime.Update(dt) (input, game logic), then the drawing (scene, then canvas), then
    ///                 Runtime.EndFrame() (end-of-frame tasks, destructions); the drawing is
    ///                 guarded: a throwing draw skips the rest of that frame's drawing; the first-run hint
    ///                 sees the input the step used; a step that loaded a level starts the held start
    ///  6  last frame  --frames reached, the replay played out or Quit chosen: this frame is the run's last;
    ///                 then over the frame: the hint, the menu, the F3 overlay; the music fed
    ///  7  screenshot  the last frame to --screenshot; F12 into the data folder's screenshots; the library's
    ///                 own F12 capture held off before EndDrawing
    ///  8  stats       pace and garbage counted from the halfway frame, each frame's time and bytes (step
    ///                 and host apart); after the last frame one line of each
    /// </code>
    /// </summary>
    /// <returns>True while there are frames to come.</returns>
    private bool RunFrame()
    {
        _stats.BeginFrame();
        // 1. Input (the host's own keys and focus).
        var pausedAtStart = _menu.IsOpen;
        HandleKeys();
        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused && !_options.Unthrottled) PressMenu(MenuKey.FocusLost, "the window lost focus"); // the player looked away
        _wasFocused = focused;

        // 2. Window.
        _runtime.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        _runtime.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
        if (_replay is not null && !_replaySizeLost && (_runtime.Screen.Width != _replayed!.Width || _runtime.Screen.Height != _replayed.Height))
        {
            _replaySizeLost = true;
            _log.Error($"The window changed to {_runtime.Screen.Width}x{_runtime.Screen.Height} during the replay (recorded at {_replayed.Width}x{_replayed.Height}); its end state is not the recorded run's.");
        }
        ApplyFrameRate(_runtime.App);

        // 3. Frame time.
        // A --frames run is scripted: a fixed 1/60 s a frame shows the same moment of the level at
        // frame N on any machine, however fast it draws.
        var dt = _replay is not null ? _replay.NextDeltaTime
            : _frames == 0 || _options.Frames is not null ? 1f / 60f
            : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);

        Raylib.BeginDrawing();
        var stepped = false;
        if (Stuck)
        {
            // A fault that never goes away: say so rather than freeze on the last good picture.
            var input = _input.Guard.Stuck;
            _errorScreen.Draw(_runtime.Screen.Width, _runtime.Screen.Height, input ? "input" : "drawing",
                input ? _input.Guard.LastFault : _draw.Guard.LastFault);
        }
        else if (_menu.IsOpen || pausedAtStart)
        {
            // 4. Pause. The frame the menu closes in is still a paused one, so the key or click that
            // closed it (Enter, Space) is not also read by the game as a press of its own buttons.
            _draw.Draw(_runtime);
            var wasOpen = _menu.IsOpen;
            if (wasOpen) Obey(_menuView.HandlePointer(_menu, _runtime.Screen.Width, _runtime.Screen.Height, _clicks.Count));
            LogPause(wasOpen, "the menu");
        }
        else if (_waiting && _runtime.Scenes.PendingLoad < 0 && !_startHold.StepDue && !StartsNow(dt))
        {
            // 4. Held start: the level's first frame again, the hint over it; no step, nothing recorded.
            //    A level asked for meanwhile (Restart level) is loaded by a step and one more, and then waits.
            _draw.Draw(_runtime);
            _hint.Tick(dt);
        }
        else
        {
            // 5. Step.
            var loads = _frames == 0 || _runtime.Scenes.PendingLoad >= 0;
            _stats.StartStep();
            _runtime.Update(dt);
            _stats.StopStep();
            _draw.Draw(_runtime);
            _stats.StartStep();
            _runtime.EndFrame();
            _stats.StopStep();
            // A level (first, retried or next) shows its first frame and waits there.
            if (_startHold.AfterStep(loads)) HoldStart();
            NotePanel();
            _hint.Observe(_runtime.Input, dt);
            stepped = true;
        }
        _frames++;
        _stats.FrameDone(_frames);

        // 6. Last frame.
        var last = _options.Frames is { } n && _frames >= n || _replay is { Finished: true } || _quit || _signals is { Requested: true }
                   || _soak is not null && !_soak.AfterFrame(_runtime, _gpu, Console.Out);
        if (last && _options.OpenMenu && !_menu.IsOpen) _menu.Press(MenuKey.Pause);
        _saveNote.Update();
        if (!Stuck)
        {
            if ((_waiting || _session.Playing) && !_menu.IsOpen) _hint.Draw(_font, _runtime.Screen.Width, _runtime.Screen.Height, _waiting);
            _menuView.SaveNote = _saveNote.Text;
            if (_menu.IsOpen) _menuView.Draw(_menu, _runtime.Screen.Width, _runtime.Screen.Height);
            else _saveNote.Draw(_font, _runtime.Screen.Width, _runtime.Screen.Height);
        }
        _overlay.Count(Raylib.GetFrameTime(), stepped ? _runtime.Timings : null, stepped ? _stats.LastDrawMs : 0, _scene.MeshDrawCalls, _scene);
        _overlay.Draw(_runtime.Screen.Width, _runtime.Screen.Height);
        _audio.Update(_menu.IsOpen);

        // 7. Screenshot.
        if (last && _options.ScreenshotPath is { } path && !Screenshot.Save(path, _log)) _exitCode = ExitCode.OutputLost;
        if (_keys.CountOf(HostAction.Screenshot) > 0 && _shots.NextPath(Seconds(), DateTime.Now, _log) is { } shot && Screenshot.Save(shot, _log))
            _shots.Prune(_log);
        Screenshot.HoldLibraryCaptureKey();
        Raylib.EndDrawing();
        if (_frames == 1 && _options.StartupStamp) StartupStamp.Print(Console.Out);

        // 8. Stats.
        _stats.EndFrame(last, stepped ? _runtime.Timings : null);
        if (last)
        {
            _log.Info(_stats.Summary(_frames));
            if (_stats.Frames.Report() is { } frames) _log.Info(frames);
            if (_stats.Frames.Details(listed: 40) is { } details) _log.Info(details);
        }
        return !last;
    }

    private void DrawAll(Runtime rt)
    {
        _stats.StartDraw();
        _scene.Draw(rt);
        if (_scene.SceneChanged) _warmup.AfterLoad();
        if (_scene.Swept) _canvas.Sweep(rt, _scene.SceneChanged);
        _canvas.Draw(rt, rt.Screen.Width, rt.Screen.Height);
        _fade.Draw(_scene.SceneChanged, rt.Screen.Width, rt.Screen.Height, rt.Time.DeltaTime);
        _stats.StopDraw();
    }

    // Says once when a result panel's button has come up and settled (the panel pops in), and where,
    // for whoever watches the log.
    private void NotePanel()
    {
        var button = _gamepad.FindPanelButton(_session, _runtime.Screen);
        if (button is { } at && !_panelNoted && _panelAt == at)
        {
            _log.Info($"The result panel is up; its button at ({at.X:F0}, {at.Y:F0}).");
            _panelNoted = true;
        }
        if (button is null) _panelNoted = false;
        _panelAt = button;
    }

    private bool _panelNoted;
    private System.Numerics.Vector2? _panelAt;

    // Whether a level waits for the player: not in a replay (it steps what was recorded), the
    // showcase or a reload soak, nor when the player turned the wait off.
    private void HoldStart()
    {
        _waiting = _gameOptions.WaitToStart && _replay is null && !_options.Showcase && _soak is null && _options.ReloadSoak is null;
        _waitedSeconds = 0;
        if (_waiting) _log.Info("Waiting for the first input.");
    }

    // The first drag, steering key, click or pad input ends the held start, and that frame steps with it.
    // The bot is asked what it would do; one that has nothing to do for a second starts the level itself.
    private bool StartsNow(float dt)
    {
        bool go;
        if (_options.Autoplay)
        {
            _peek.Clear();
            _input.Capture(_peek, _runtime);
            _waitedSeconds += dt;
            go = _peek.TouchCount > 0 || _peek.PointerDown || _waitedSeconds >= 1.0;
        }
        else
        {
            go = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0 || _clicks.Count > 0
                 || Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.D)
                 || Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.Right)
                 || GamepadInput.AnyInput();
            for (var i = 0; i < _keys.Count && !go; i++) go = DesktopInput.SteerKeyDirection(_keys.Key(i)) != 0;
        }
        if (!go) return false;
        _waiting = false;
        _log.Info("Started.");
        return true;
    }

    private bool SaveRecording(InputRecording recording, string path)
    {
        try
        {
            recording.Save(path);
            _log.Info($"Recording of {recording.Frames.Count} frames saved to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"Could not write the recording to {path}: {e.Message}");
            return false;
        }
    }

    private bool Stuck => _draw.Guard.Stuck || _input.Guard.Stuck;

    // A recorded or replayed run keeps the window's size from start to end.
    private bool FixedSize => _replayed is not null || _options.RecordPath is not null;

    private double Seconds() => _clock.Elapsed.TotalSeconds;

    // Pressed keys come from the queue, so a tap shorter than a frame still counts. The menu's keys
    // (arrows, Enter) only reach it while it is open: closed, they steer or press the result panel.
    private void HandleKeys()
    {
        _keys.ReadFromWindow();
        _clicks.ReadFromWindow();
        for (var i = 0; i < _keys.Count; i++)
        {
            var key = _keys.Key(i);
            switch (_keys.Action(i))
            {
                case HostAction.Pause: PressMenu(MenuKey.Pause, key == KeyboardKey.P ? "P" : "Esc"); break;
                case HostAction.Fullscreen: Obey(MenuCommand.ToggleFullscreen); break;
                case HostAction.MenuUp when _menu.IsOpen: PressMenu(MenuKey.Up, "Up"); break;
                case HostAction.MenuDown when _menu.IsOpen: PressMenu(MenuKey.Down, "Down"); break;
                case HostAction.MenuLeft when _menu.IsOpen: PressMenu(MenuKey.Left, "Left"); break;
                case HostAction.MenuRight when _menu.IsOpen: PressMenu(MenuKey.Right, "Right"); break;
                case HostAction.MenuConfirm when _menu.IsOpen: PressMenu(MenuKey.Enter, "Enter"); break;
                case HostAction.Mute: PressMenu(MenuKey.Mute, "M"); break;
                case HostAction.Overlay: _overlay.Visible = !_overlay.Visible; break;
            }
        }
        MenuInput.ReadPad(_menuKeys, _gamepad, _menu.IsOpen, !_menu.IsOpen && GamepadInput.Available && _gamepad.FindPanelButton(_session, _runtime.Screen) is not null);
        for (var i = 0; i < _menuKeys.Count; i++) PressMenu(_menuKeys[i], "the gamepad");
    }

    private void PressMenu(MenuKey key, string why)
    {
        var wasOpen = _menu.IsOpen;
        Obey(_menu.Press(key));
        LogPause(wasOpen, why);
    }

    private void LogPause(bool wasOpen, string why)
    {
        if (wasOpen != _menu.IsOpen) _log.Info(_menu.IsOpen ? $"Paused ({why})." : $"Going on ({why}).");
    }

    // Carries out what the pause menu asked for; every menu action clicks.
    private void Obey(MenuCommand command)
    {
        if (command == MenuCommand.None) return;
        _audio.OnCue(Cues.Click, 1f, 1f);
        switch (command)
        {
            case MenuCommand.Restart:
                // A recording holds input only: a restart inside one could never be played back.
                if (_replay is not null || _options.RecordPath is not null) _log.Info("Restart level is not available while a run is recorded or replayed.");
                else
                {
                    // A restart in the moments after a win replays the level, and keeps the win.
                    LevelSession.StorePendingWin();
                    _runtime.Scenes.LoadScene(_runtime.Scenes.ActiveSceneIndex);
                }
                break;
            case MenuCommand.ToggleFullscreen:
                if (FixedSize)
                {
                    _log.Info("Fullscreen is not available while a run is recorded or replayed: the run repeats only at its window size.");
                    break;
                }
                ToggleFullscreen();
                _gameOptions.SetFullscreen(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
                break;
            case MenuCommand.AskQuit: _log.Info("Asking: Quit the game?"); break;
            case MenuCommand.Quit: _quit = true; break;
        }
    }

    // A fault in the middle of drawing can leave a mode open that the next frame would nest into.
    private static void RecoverDrawState()
    {
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void ToggleFullscreen()
    {
        // Borderless rather than exclusive fullscreen: the reported screen size then matches what is drawn.
        var wasBorderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!wasBorderless)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
        }
        Raylib.ToggleBorderlessWindowed();
        if (wasBorderless) Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
    }

    private void ApplyFrameRate(AppSettings app)
    {
        var want = _options.Unthrottled ? 0 : Math.Max(0, app.TargetFrameRate);
        if (want == _appliedTargetFps) return;
        Raylib.SetTargetFPS(want);
        _appliedTargetFps = want;
    }

    private static RuntimePlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;
}
