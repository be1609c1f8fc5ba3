using System.Numerics;
using System.Reflection;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>
/// The level index is a static that lives for the whole run of the application. Tests start and
/// end each run with it at 0 and the store not yet read, which is what a fresh start of the application gives.
/// </summary>
internal static class AppRestart
{
    private static readonly FieldInfo LevelNo =
        typeof(UIManager).GetField("levelNo", BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new InvalidOperationException("UIManager keeps no static level index.");

    private static readonly FieldInfo LevelNoLoaded =
        typeof(UIManager).GetField("levelNoLoaded", BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new InvalidOperationException("UIManager keeps no note of having read the store.");

    public static void Now()
    {
        LevelNo.SetValue(null, 0);
        LevelNoLoaded.SetValue(null, false);
    }
}

/// <summary>Per frame: the pointer's position and whether it is down; nothing queued means pointer up where it was.</summary>
internal sealed class PointerScript : IInputSource
{
    private readonly Queue<(Vector2 At, bool Down)> _frames = new();
    private Vector2 _last;

    public PointerScript Tap(Vector2 at)
    {
        _frames.Enqueue((at, true));
        _frames.Enqueue((at, false));
        return this;
    }

    public PointerScript Frame(Vector2 at, bool down)
    {
        _frames.Enqueue((at, down));
        return this;
    }

    public void Capture(InputSnapshot snapshot, Runtime runtime)
    {
        snapshot.Clear();
        if (_frames.TryDequeue(out var f)) _last = f.At;
        else f = (_last, false);
        snapshot.PointerPosition = f.At;
        snapshot.PointerDown = f.Down;
        if (f.Down) snapshot.AddTouch(new Touch(0, f.At, Vector2.Zero));
    }
}

/// <summary>
/// A one-scene build with a level controller (no runner: the tray's size is set directly) and a HUD
/// laid out like the game's: a meter whose first child's first child is the fill, a slider inside it,
/// three stars, a result background and two result panels, each with a button bound to the HUD.
/// </summary>
internal sealed class HudScene
{
    public static readonly Rgba Unlit = new(0.2f, 0.2f, 0.2f);
    public static readonly Rgba Lit = new(1f, 0.8f, 0.1f);

    public required Runtime Rt { get; init; }
    public required MemorySettingsStore Store { get; init; }
    public required CapturingLog Log { get; init; }

    public static GameManager Gm => GameManager.instance!;
    public static UIManager Hud => UIManager.instance!;

    public Node Find(string name) => Rt.FindNode(name) ?? throw new InvalidOperationException($"no node '{name}'");
    public Text Label => Find("Label").GetComponent<Text>()!;
    public Image Fill => Find("Fill").GetComponent<Image>()!;
    public Slider Slider => Find("Slider").GetComponent<Slider>()!;
    public Node Meter => Find("Meter");
    public Node Background => Find("Background");
    public Node Panel(int i) => Find(i == 0 ? "Won" : "Lost");
    public Node Star(int k) => Find($"Star{k}");
    public Image StarImage(int k) => Star(k).GetComponent<Image>()!;

    /// <summary>Loads the scene (its created hooks run, no frame yet).</summary>
    public static HudScene Load(int totalFood = 10, MemorySettingsStore? store = null, IInputSource? input = null, Action<UIManager>? hud = null)
    {
        store ??= new MemorySettingsStore();
        var log = new CapturingLog();
        var scene = new SceneDefinition("Hud", r => Author(r, totalFood, hud));
        var rt = Runtime.Create(new RuntimeOptions
        {
            Scenes = [scene],
            Settings = store,
            Log = log,
            Random = new ScriptedRandom(),
            Input = input,
            Screen = new ScreenInfo { Width = 1080, Height = 1920 },
        });
        rt.LoadSceneNow(0);
        return new HudScene { Rt = rt, Store = store, Log = log };
    }

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Rt.Step(dt);
    }

    /// <summary>Steps whole frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds, float dt = 0.1f) => Step((int)MathF.Round(seconds / dt), dt);

    public string LitStars()
    {
        var s = "";
        for (var k = 0; k < 3; k++) s += Hud.once[k] ? "1" : "0";
        return s;
    }

    internal static void Author(Runtime r, int totalFood, Action<UIManager>? configure)
    {
        r.CreateNode("Level").AddComponent<GameManager>(g => g.totalFood = totalFood);
        var canvas = r.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();

        var label = Ui(canvas, "Label", new Vector2(0.5f, 0.05f), new Vector2(600, 100));
        var text = label.AddComponent<Text>();

        var meter = Ui(canvas, "Meter", new Vector2(0.5f, 0.1f), new Vector2(600, 60));
        var frame = Ui(meter, "Frame", new Vector2(0.5f), new Vector2(600, 60));
        frame.AddComponent<Image>();
        var fill = Ui(frame, "Fill", new Vector2(0.5f), new Vector2(580, 40));
        fill.AddComponent<Image>(i => i.FillAmount = 0.3f);
        Ui(frame, "Slider", new Vector2(0.5f), new Vector2(580, 40)).AddComponent<Slider>();

        var background = Ui(canvas, "Background", new Vector2(0.5f), new Vector2(1080, 1920));
        background.AddComponent<Image>();
        background.SetActive(false);

        var stars = new Node[3];
        for (var k = 0; k < 3; k++)
        {
            stars[k] = Ui(canvas, $"Star{k}", new Vector2(0.3f + 0.2f * k, 0.15f), new Vector2(100, 100));
            stars[k].AddComponent<Image>(i => i.Color = Unlit);
        }

        var ui = canvas.AddComponent<UIManager>();
        var panels = new Node[2];
        for (var p = 0; p < 2; p++)
        {
            panels[p] = Ui(canvas, p == 0 ? "Won" : "Lost", new Vector2(0.5f), new Vector2(800, 600));
            panels[p].AddComponent<Image>();
            var button = Ui(panels[p], p == 0 ? "Next" : "Retry", new Vector2(0.5f, 0.8f), new Vector2(400, 150));
            button.AddComponent<Image>();
            button.AddComponent<Button>(b => b.OnClick = p == 0 ? ui.NextStage : ui.ReloadStage);
            panels[p].SetActive(false);
        }

        ui.stars = stars;
        ui.starCol = [Unlit, Lit];
        ui.levelStatusBG = background;
        ui.foodMeter = meter;
        ui.levelStatus = panels;
        ui.levelNoText = text;
        ui.levelPop = 4f;
        ui.starPop = 4f;
        ui.levelStatusCurve = Curve.Pop();
        ui.starCurve = Curve.Pop();
        configure?.Invoke(ui);
    }

    private static Node Ui(Node parent, string name, Vector2 anchor, Vector2 size)
    {
        var node = parent.CreateChild(name);
        node.AddComponent<RectTransform>(rt => rt.Anchor(anchor, size, Vector2.Zero, new Vector2(0.5f)));
        return node;
    }

    /// <summary>The centre of a node's drawn rect on the screen.</summary>
    public Vector2 CentreOf(Node node) => node.GetComponent<RectTransform>()!.GetScreenRect(Rt.Screen.Width, Rt.Screen.Height).Center;
}
