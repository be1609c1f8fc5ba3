namespace TrayRunner.Game;

/// <summary>
/// A gate across the street: a multiplier or a divider whose factor is drawn when the level starts
/// and shown on its label. It glows with a slow pulse, in step with every other gate, and reacts
/// once, to the runner's first pass while the level is played: it flashes and multiplies the
/// stacks or makes the runner spill weight. Child 0 carries the panel whose material glows and flashes.
/// Gates that stand side by side in one row are partners: the row is one choice, so claiming one
/// closes the other, which dims and lets the runner through without a word, wherever the runner
/// crossed the row (its body can touch both gates at once near the middle).
/// </summary>
public sealed class MultController : Component, ITriggerListener
{
    private const float GlowBase = 0.4f;
    private const float GlowSwing = 0.6f;
    private const float FlashSpeed = 2f;

    // A closed gate: its panel barely lit and its label greyed, so the gate taken stands out.
    private const float ClosedIntensity = 0.12f;
    private static readonly Rgba ClosedLabel = new(0.55f, 0.55f, 0.58f, 0.7f);

    /// <summary>Whether the gate multiplies or divides.</summary>
    public MultType multType;

    /// <summary>The other gate of this gate's row, if it stands in one; the two close each other.</summary>
    public MultController? partner;

    private int multVal;
    private bool claimed;
    private bool closed;
    private MeshRenderer? _panel;
    private TextRenderer? _label;

    /// <summary>The factor drawn on the first frame (0 before it, and for a gate of no known kind).</summary>
    public int Factor => multVal;

    /// <summary>True once the runner has passed through; the gate never reacts again.</summary>
    public bool Claimed => claimed;

    /// <summary>True once the partner was claimed: this gate is dimmed and ignores the runner.</summary>
    public bool Closed => closed;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        _flashes = new TweenPool<FlashMultRun>(1);
        _panel = Node.ChildCount > 0 ? Node.GetChild(0).GetComponent<MeshRenderer>() : null;
        // The gate's own label first, then the first one below it.
        _label = Node.GetComponentInChildren<TextRenderer>();
        switch (multType)
        {
            case MultType.Multiply:
                multVal = Random.Range(2, 5);
                if (_label is not null) _label.Text = "X" + multVal;
                break;
            case MultType.Divide:
                multVal = Random.Range(2, 4);
                if (_label is not null) _label.Text = "/" + multVal;
                break;
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_panel is null || closed)
        {
            // Neither comes undone: a closed gate, or one with no panel, never glows again.
            SleepUpdates();
            return;
        }
        // The game clock, not a clock of the gate's own: every gate on the street pulses together.
        var glow = GlowBase + GlowSwing * MathF.Abs(MathF.Sin(MathF.PI * Time.Time / 2f));
        _panel.Material.SetFloat(MaterialProperty.Intensity, glow);
    }

    /// <inheritdoc />
    void ITriggerListener.OnTriggerEntered(Collider other)
    {
        var gm = GameManager.instance;
        if (gm is null || gm.gameStage != GameStage.Playing || claimed || closed) return;
        // The runner's body collider sits on a direct child of the runner node; anything else
        // (food flying off the tray, a passer-by) goes through without a word.
        if (gm.player is null || other.Node.Parent != gm.player) return;
        // Near the middle of a row the runner's body touches both gates, and which trigger reports
        // first is no choice of the player's: the row goes to the gate whose middle is nearer. A
        // runner that splits the posts made no choice at all, and takes the worse of the two.
        var x = gm.player.Position.X;
        var chosen = this;
        if (partner is { claimed: false, closed: false } p && p != this)
        {
            var lead = MathF.Abs(Node.Position.X - x) - MathF.Abs(p.Node.Position.X - x);
            var splits = MathF.Abs(lead) <= 2f * SplitPosts && MathF.Abs(p.Node.Position.X - Node.Position.X) > 2f * SplitPosts;
            if (splits ? p.Worth < Worth : lead > 0f) chosen = p;
        }
        chosen.Claim(gm);
    }

    // How far from the middle between the two gates a runner counts as splitting the posts (world units).
    private const float SplitPosts = 0.05f;

    // What the gate does to a tray, as a factor: a divider by n keeps about (n-1)/n of it, a
    // multiplier by n gives n times. Only compared between the two gates of a row.
    private float Worth => multType switch
    {
        MultType.Multiply => multVal,
        MultType.Divide when multVal > 0 => 1f - 1f / multVal,
        _ => 1f,
    };

    private void Claim(GameManager gm)
    {
        claimed = true;
        if (partner is not null && partner != this) partner.Close();
        if (Node.ChildCount > 0) StartTask(FlashMult(Node.GetChild(0), FlashSpeed));

        if (multType == MultType.Divide)
        {
            gm.SpillFood(gm.activeWeight / multVal);
            return;
        }
        if (multType != MultType.Multiply) return;
        var runner = gm.player?.GetComponent<PlayerController>();
        if (runner is null) return;
        foreach (var stack in runner.foods)
            stack?.GetComponent<FoodController>()?.MultFood(multVal);
    }

    // The partner was taken: this gate stops glowing, dims and never reacts.
    private void Close()
    {
        if (claimed || closed) return;
        closed = true;
        _panel?.Material.SetFloat(MaterialProperty.Intensity, ClosedIntensity);
        if (_label is not null) _label.Color = ClosedLabel;
    }

    // A gate flashes once, when the runner claims it. Made on the first frame, so that each cloned
    // gate has its own rather than its template's.
    private TweenPool<FlashMultRun> _flashes = null!;

    private IEnumerator<Wait> FlashMult(Node node, float speed) =>
        _flashes.Run(FlashMultRun.Script, Time, new FlashMultRun { Node = node, Speed = speed });

    /// <summary>Builds the step tables of this kind's routines (called while the first level loads).</summary>
    internal static void WarmFirstUse()
    {
        GC.KeepAlive(FlashMultRun.Script);
    }

    /// <summary>One flash towards white and back, from whatever "_Flash" held when it began.</summary>
    private struct FlashMultRun
    {
        public Node Node;
        public float Speed;
        private MeshRenderer _renderer;
        private float _c0;

        public static readonly TweenScript<FlashMultRun> Script = new TweenScript<FlashMultRun>()
            .Check(static (ref FlashMultRun s) =>
            {
                if (s.Node.GetComponent<MeshRenderer>() is not { } renderer) return false;
                s._renderer = renderer;
                s._c0 = renderer.Material.GetFloat(MaterialProperty.Flash);
                return true;
            })
            .Tween(static (ref FlashMultRun s) => s.Speed, static (ref FlashMultRun s, float t) =>
            {
                var v = MathX.Clamp01(MathF.Sin(MathF.PI * t));
                s._renderer.Material.SetFloat(MaterialProperty.Flash, s._c0 + (1f - s._c0) * v);
                return true;
            });
    }
}
