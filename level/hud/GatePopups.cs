namespace TrayRunner.Level;

/// <summary>
/// The number pop-ups: a gate's "×3" or "÷2" with what it did to the tray ("+6", "−4") under it,
/// popping up where the gate stands on screen, then flying into the food meter, which pulses as it
/// lands. A few pop-ups are made with the HUD and reused, so a pop-up allocates nothing.
/// </summary>
public sealed class GatePopups : Component
{
    /// <summary>Pop-ups that can be in flight at once; a newer one takes the oldest's place.</summary>
    public const int Count = 4;

    /// <summary>Seconds the pop-up grows in where it appeared.</summary>
    public const float PopTime = 0.22f;

    /// <summary>Seconds it then holds still to be read.</summary>
    public const float HoldTime = 0.25f;

    /// <summary>Seconds its flight to the meter takes.</summary>
    public const float FlyTime = 0.45f;

    /// <summary>Seconds from appearing to landing on the meter.</summary>
    public const float Lifetime = PopTime + HoldTime + FlyTime;

    /// <summary>The meter the pop-ups fly into (pulsed on landing).</summary>
    public Node? meter;

    private readonly Flight[] _flights = new Flight[Count];
    private int _next;

    private struct Flight
    {
        public Node Node;
        public RectTransform Rect;
        public Text Factor;
        public Text Change;
        public Vector2 From;
        public float T;
        public bool Live;
    }

    /// <summary>Pop-ups in flight now.</summary>
    public int InFlight
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _flights.Length; i++)
                if (_flights[i].Live) n++;
            return n;
        }
    }

    /// <summary>The text of the newest pop-up's main line ("×3"), or "" before the first.</summary>
    public string LastFactor { get; private set; } = "";

    /// <summary>The text of the newest pop-up's second line ("+6"), or "".</summary>
    public string LastChange { get; private set; } = "";

    /// <summary>Makes the pop-up layer under <paramref name="root"/>, flying into <paramref name="meter"/>.</summary>
    public static GatePopups Build(Node root, Node meter)
    {
        ArgumentNullException.ThrowIfNull(root);
        var layer = root.CreateChild("Gate Popups");
        layer.AddComponent<RectTransform>(r => r.Stretch());
        for (var i = 0; i < Count; i++)
        {
            var pop = layer.CreateChild("Popup");
            pop.AddComponent<RectTransform>(r => r.Anchor(Vector2.Zero, new Vector2(420, 230), Vector2.Zero, new Vector2(0.5f)));
            var factor = pop.CreateChild("Factor");
            factor.AddComponent<RectTransform>(r => r.Anchor(new Vector2(0.5f, 0f), new Vector2(420, 140), Vector2.Zero, new Vector2(0.5f, 0f)));
            factor.AddComponent<Text>(t =>
            {
                t.FontSize = 130;
                t.ShadowColor = Palette.Hud.PopupShadow;
            });
            var change = pop.CreateChild("Change");
            change.AddComponent<RectTransform>(r => r.Anchor(new Vector2(0.5f, 0f), new Vector2(420, 90), new Vector2(0, 135), new Vector2(0.5f, 0f)));
            change.AddComponent<Text>(t =>
            {
                t.FontSize = 76;
                t.ShadowColor = Palette.Hud.PopupShadow;
            });
            pop.SetActive(false);
        }
        return layer.AddComponent<GatePopups>(g => g.meter = meter);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        for (var i = 0; i < _flights.Length && i < Node.ChildCount; i++)
        {
            var pop = Node.GetChild(i);
            _flights[i] = new Flight
            {
                Node = pop,
                Rect = pop.GetComponent<RectTransform>()!,
                Factor = pop.GetChild(0).GetComponent<Text>()!,
                Change = pop.GetChild(1).GetComponent<Text>()!,
            };
        }
    }

    /// <summary>
    /// Pops up <paramref name="factor"/> over <paramref name="change"/> where <paramref name="world"/>
    /// appears through the main camera (a point behind the camera starts at the window's middle).
    /// </summary>
    public void Show(Vector3 world, string factor, Rgba factorColour, string change, Rgba changeColour)
    {
        if (_flights[0].Node is null) OnFirstFrame();
        ref var f = ref _flights[_next];
        _next = (_next + 1) % _flights.Length;
        if (f.Node is null) return;
        f.From = ToLayer(world);
        f.T = 0f;
        f.Live = true;
        f.Factor.Value = factor;
        f.Factor.Color = factorColour;
        f.Change.Value = change;
        f.Change.Color = changeColour;
        f.Node.SetActive(true);
        LastFactor = factor;
        LastChange = change;
        Place(ref f);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _flights.Length; i++)
        {
            ref var f = ref _flights[i];
            if (!f.Live) continue;
            f.T += dt;
            if (f.T >= Lifetime)
            {
                f.Live = false;
                f.Node.SetActive(false);
                meter?.GetComponent<MeterPulse>()?.Pulse(1.4f);
                continue;
            }
            Place(ref f);
        }
    }

    // Grows in with a small overshoot and a rise, holds, then eases into the meter, shrinking.
    private void Place(ref Flight f)
    {
        var rise = new Vector2(0, -60f * MathX.Clamp01(f.T / PopTime));
        var start = f.From + rise;
        var fly = MathX.Clamp01((f.T - PopTime - HoldTime) / FlyTime);
        var eased = fly * fly;
        var to = MeterCentre();
        f.Rect.AnchoredPosition = start + (to - start) * eased;
        float scale;
        if (f.T < PopTime)
        {
            var x = f.T / PopTime;
            scale = 0.4f + 0.85f * MathF.Sin(x * MathF.PI * 0.5f) + 0.15f * MathF.Sin(x * MathF.PI);
        }
        else scale = 1.25f - 0.25f * MathX.Clamp01((f.T - PopTime) / 0.1f) - 0.6f * eased;
        f.Node.LocalScale = new Vector3(scale, scale, 1f);
    }

    // The meter's centre in this layer's own units.
    private Vector2 MeterCentre()
    {
        var layer = GetComponent<RectTransform>();
        var rect = meter?.GetComponent<RectTransform>();
        if (layer is null || rect is null) return Vector2.Zero;
        return rect.LayoutRect.Center - layer.LayoutRect.Min;
    }

    // A world point through the main camera, in this layer's units (its top-left corner is 0, 0).
    private Vector2 ToLayer(Vector3 world)
    {
        var layer = GetComponent<RectTransform>();
        if (layer is null) return Vector2.Zero;
        var laid = layer.LayoutRect;
        var drawn = layer.ReferenceRect;
        var middle = laid.Size / 2f;
        if (Camera.FindMain(Runtime) is not { } camera) return middle;
        int w = Screen.Width, h = Screen.Height;
        var p = camera.WorldToScreenPoint(world, w, h);
        if (p.Z <= 0f) return middle;
        var reference = Canvas.ScreenToReference(new Vector2(p.X, p.Y), w, h);
        var scale = drawn.Width > 0 ? laid.Width / drawn.Width : 1f;
        var local = (reference - drawn.Min) * scale;
        // Kept inside the window, clear of its edges, so the number can be read.
        return Vector2.Clamp(local, new Vector2(220, 200), Vector2.Max(new Vector2(220, 200), laid.Size - new Vector2(220, 200)));
    }
}
