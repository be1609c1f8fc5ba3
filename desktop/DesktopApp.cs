using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;
using TrayRunner.Level;

namespace TrayRunner.Desktop;

/// <summary>The window and the frame loop: input, stepping, drawing, pausing, fullscreen and screenshots.</summary>
internal sealed class DesktopApp
{
    /// <summary>The progress key holding the level number (what <c>--level</c> sets).</summary>
    public const string LevelKey = "LevelNo";

    private const float MaxFrameTime = 0.1f;
    private static readonly Rgba PauseShade = new(0.05f, 0.07f, 0.12f, 0.55f);

    private readonly DesktopOptions _options;
    private readonly StderrLog _log = new();
    private bool _paused;
    private bool _wasFocused = true;
    private int _windowedWidth;
    private int _windowedHeight;
    private int _appliedTargetFps = int.MinValue;

    public DesktopApp(DesktopOptions options) => _options = options;

    /// <summary>True when a window can be opened here (an X or Wayland display on Linux).</summary>
    public static bool HasDisplay(Func<string, string?> getEnv) =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(getEnv("DISPLAY")) || !string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY"));

    public int Run()
    {
        var dataDir = DataFolder.Resolve(_options.DataDir, Environment.GetEnvironmentVariable);
        var settings = new JsonSettingsStore(dataDir, _log);
        if (_options.Level is { } level) settings.SetInt(LevelKey, level);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (!_options.Unthrottled) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, "TrayRunner");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("trayrunner: could not open a window (is a display and OpenGL 3.3 available?)");
            return 3;
        }
        // Esc pauses; only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        _windowedWidth = _options.Width;
        _windowedHeight = _options.Height;
        if (_options.Fullscreen) ToggleFullscreen();

        var scenes = _options.Showcase ? (IReadOnlyList<SceneDefinition>)[ShowcaseScene.Scene] : LevelScenes.All;
        IInputSource input = _options.Autoplay
            ? (_options.Showcase ? new SwayInput() : new AutoplayInput())
            : new DesktopInput();
        var runtime = new Runtime(new RuntimeOptions
        {
            Log = _log,
            Settings = settings,
            Scenes = scenes,
            Resources = LevelResources.Create(),
            Random = new SeededRandom(_options.Seed),
            Input = input,
            Screen = new ScreenInfo { Width = Raylib.GetRenderWidth(), Height = Raylib.GetRenderHeight() },
            App = new AppSettings { Platform = CurrentPlatform() },
        });

        var gpu = new GpuCache();
        var scene = new SceneDrawer(gpu);
        var font = new UiFont(_log);
        var canvas = new CanvasDrawer(gpu, font);
        var pauseOverlay = new PauseOverlay(font);
        var drawClock = new System.Diagnostics.Stopwatch();
        var stepClock = new System.Diagnostics.Stopwatch();
        void DrawAll(Runtime rt)
        {
            drawClock.Start();
            scene.Draw(rt);
            canvas.Draw(rt, rt.Screen.Width, rt.Screen.Height);
            drawClock.Stop();
        }
        runtime.Draw = DrawAll;
        runtime.LoadSceneNow(0);

        var frames = 0;
        var exitCode = 0;
        // A scripted run reports its pace and its steady-state garbage, measured over the second half.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var halfway = (_options.Frames ?? 0) / 2;
        long allocatedAtHalf = 0;
        var timeAtHalf = TimeSpan.Zero;
        while (!Raylib.WindowShouldClose())
        {
            HandleKeys();
            var focused = Raylib.IsWindowFocused();
            if (_wasFocused && !focused && !_options.Unthrottled) _paused = true; // the player looked away
            _wasFocused = focused;

            runtime.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
            runtime.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
            ApplyFrameRate(runtime.App);

            var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            if (frames == 0) dt = 1f / 60f;

            Raylib.BeginDrawing();
            if (_paused)
            {
                DrawAll(runtime);
                pauseOverlay.Draw(runtime.Screen.Width, runtime.Screen.Height, PauseShade);
            }
            else
            {
                stepClock.Start();
                runtime.Step(dt);
                stepClock.Stop();
            }
            frames++;
            if (frames == halfway)
            {
                allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
                timeAtHalf = clock.Elapsed;
                drawClock.Reset();
                stepClock.Reset();
            }
            var last = _options.Frames is { } n && frames >= n;
            if (last && _options.ScreenshotPath is { } path && !SaveScreenshot(path)) exitCode = 4;
            if (Raylib.IsKeyPressed(KeyboardKey.F12))
                SaveScreenshot(Path.Combine(dataDir, "screenshots", $"trayrunner-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
            Raylib.EndDrawing();
            if (last)
            {
                var measured = frames - halfway;
                var seconds = (clock.Elapsed - timeAtHalf).TotalSeconds;
                var perFrame = measured > 0 ? (GC.GetAllocatedBytesForCurrentThread() - allocatedAtHalf) / (double)measured : 0;
                _log.Info($"{frames} frames in {clock.Elapsed.TotalSeconds:0.00} s; last {measured}: {measured / Math.Max(seconds, 1e-9):0} fps, {perFrame:0} bytes allocated per frame; "
                          + $"per frame {stepClock.Elapsed.TotalMilliseconds / Math.Max(1, measured):0.0} ms in the step, of which {drawClock.Elapsed.TotalMilliseconds / Math.Max(1, measured):0.0} ms issuing draws");
                break;
            }
        }

        font.Dispose();
        scene.Dispose();
        gpu.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    private void HandleKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.P)) _paused = !_paused;
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || alt && Raylib.IsKeyPressed(KeyboardKey.Enter)) ToggleFullscreen();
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

    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // What has been drawn so far this frame must reach the framebuffer before it is read.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) _log.Error($"Could not write the screenshot to {full}.");
            else _log.Info($"Screenshot saved to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"Could not write the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    private static RuntimePlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;
}

/// <summary>The pause screen: the frozen frame shaded, with a word on what to press.</summary>
internal sealed unsafe class PauseOverlay
{
    private readonly UiFont _font;
    private readonly byte[] _title = "PAUSED\0"u8.ToArray();
    private readonly byte[] _hint = "Press Esc or P to go on\0"u8.ToArray();

    public PauseOverlay(UiFont font) => _font = font;

    public void Draw(int width, int height, Rgba shade)
    {
        Raylib.DrawRectangle(0, 0, width, height, DrawSpace.ToColor(shade));
        var scale = Engine.Canvas.ScaleFor(width, height);
        DrawCentred(_title, height * 0.45f, 120f * scale, width);
        DrawCentred(_hint, height * 0.45f + 120f * scale, 48f * scale, width);
    }

    private void DrawCentred(byte[] text, float y, float size, int width)
    {
        fixed (byte* p = text)
        {
            var m = Raylib.MeasureTextEx(_font.Font, (sbyte*)p, size, size * 0.02f);
            Raylib.DrawTextEx(_font.Font, (sbyte*)p, new Vector2((width - m.X) / 2f, y - m.Y / 2f), size, size * 0.02f, Color.White);
        }
    }
}
