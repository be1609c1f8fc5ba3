namespace TrayRunner.Level;

/// <summary>
/// Confetti over the whole window when a level is won: flat paper strips in the game's bright
/// colours that fall, sway and flutter (their width swings as if they turned). The strips are made
/// once with the HUD and reused, and the sway draws on a source of its own, never the game's.
/// </summary>
public sealed class Confetti : Component
{
    /// <summary>Strips in one shower.</summary>
    public const int Pieces = 44;

    /// <summary>Seconds a shower lasts before the last strips have fallen out of sight.</summary>
    public const float Duration = 3.2f;

    private static readonly Rgba[] Colours = Palette.Hud.Confetti;

    private Node[] _pieces = [];
    private RectTransform[] _rects = [];
    private Vector4[] _motion = [];   // fall speed, sway phase, sway speed, flutter speed
    private float _t = Duration;
    private uint _seed = 0x2545F491u;

    /// <summary>True while a shower is falling.</summary>
    public bool Playing => _t < Duration;

    /// <summary>
    /// Puts the confetti layer under <paramref name="root"/> with its strips hidden: a clone of the
    /// layer made once per run (the strips never differ from level to level), so a reload takes the
    /// nodes the last level's layer leaves behind instead of building 44 strips again.
    /// </summary>
    public static Confetti Build(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var rt = root.Runtime ?? throw new InvalidOperationException($"Cannot put the confetti under '{root.Name}': it is not in a running scene.");
        var layer = rt.Instantiate(rt.Resources.Kept(static () => new Layer()).Template, root);
        return layer.GetComponent<Confetti>()!;
    }

    // The run's confetti layer, as the HUD puts it in every level.
    private sealed class Layer
    {
        public Template Template { get; } = Make();

        private static Template Make()
        {
            var template = new Template("Confetti");
            var layer = template.Root;
            layer.AddComponent<RectTransform>(r => r.Stretch());
            for (var i = 0; i < Pieces; i++)
            {
                var piece = layer.CreateChild("Strip");
                piece.AddComponent<RectTransform>(r => r.Anchor(Vector2.Zero, new Vector2(22, 40), Vector2.Zero, new Vector2(0.5f)));
                var colour = Colours[i % Colours.Length];
                piece.AddComponent<Image>(im =>
                {
                    im.Color = colour;
                    im.RaycastTarget = false;
                });
                piece.SetActive(false);
            }
            layer.AddComponent<Confetti>();
            return template;
        }
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        _pieces = new Node[Node.ChildCount];
        _rects = new RectTransform[_pieces.Length];
        _motion = new Vector4[_pieces.Length];
        for (var i = 0; i < _pieces.Length; i++)
        {
            _pieces[i] = Node.GetChild(i);
            _rects[i] = _pieces[i].GetComponent<RectTransform>()!;
        }
    }

    /// <summary>Starts a shower now, from just above the top edge.</summary>
    public void Play()
    {
        if (_pieces.Length == 0) OnFirstFrame();
        var area = GetComponent<RectTransform>()?.LayoutRect.Size ?? new Vector2(1080, 1920);
        for (var i = 0; i < _pieces.Length; i++)
        {
            _pieces[i].SetActive(true);
            _rects[i].AnchoredPosition = new Vector2(Next() * area.X, -40f - Next() * area.Y * 0.6f);
            _motion[i] = new Vector4(area.Y * (0.28f + 0.2f * Next()), Next() * MathF.Tau, 2f + 3f * Next(), 5f + 7f * Next());
        }
        _t = 0f;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_t >= Duration) return;
        var dt = Time.DeltaTime;
        _t += dt;
        var done = _t >= Duration;
        for (var i = 0; i < _pieces.Length; i++)
        {
            if (done)
            {
                _pieces[i].SetActive(false);
                continue;
            }
            var m = _motion[i];
            var rect = _rects[i];
            var p = rect.AnchoredPosition;
            rect.AnchoredPosition = new Vector2(p.X + 90f * MathF.Sin(m.Y + _t * m.Z) * dt, p.Y + m.X * dt);
            rect.SizeDelta = new Vector2(4f + 22f * MathF.Abs(MathF.Cos(m.Y + _t * m.W)), 40f);
        }
    }

    // xorshift32 in 0..1: the same shower every run, and no draw from the game's random source.
    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) / 16777216f;
    }
}
