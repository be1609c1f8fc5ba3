using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Turns what happens on the street into feedback a player sees: a gate gone through pops its
/// "×3" with the change it made ("+6") and flies it to the meter, with a burst in the gate's
/// colour; a pickup sparkles on the tray; food knocked off pops its "−3" the same way; a strike or
/// a spill shakes the camera. It only watches
/// the game's state (gates claimed, the tray's count, strikes on the runner), late in the frame,
/// so the game's components know nothing of it.
/// </summary>
public sealed class FeedbackDirector : Component
{
    static FeedbackDirector() => CloneCollections.RegisterList<MultController>();

    /// <summary>How far the camera shakes on a strike, world units.</summary>
    public const float StrikeShake = 0.22f;

    /// <summary>How far the camera shakes on a spill, world units.</summary>
    public const float SpillShake = 0.12f;

    private static readonly Rgba MultiplyInk = Palette.Feedback.MultiplyInk;
    private static readonly Rgba DivideInk = Palette.Feedback.DivideInk;
    private static readonly Rgba GainInk = Palette.Feedback.GainInk;
    private static readonly Rgba LossInk = Palette.Feedback.LossInk;
    private static readonly Rgba MultiplySparks = Palette.Feedback.MultiplySparks;
    private static readonly Rgba DivideSparks = Palette.Feedback.DivideSparks;
    private static readonly Rgba PickupSparks = Palette.Feedback.PickupSparks;

    /// <summary>Where the pop-ups are shown (the HUD's layer).</summary>
    public GatePopups? popups;

    /// <summary>The spark bursts.</summary>
    public Bursts? bursts;

    /// <summary>The camera's shake.</summary>
    public CameraShake? shake;

    // Gates already claimed, so each pops once: room for every gate of a level, as the registry's list.
    private readonly List<MultController> _claimed = new(32);
    // The same gates, for the every-frame "already popped?" of each claimed gate (a claimed gate
    // stays claimed): asking the list made the check grow with the square of the gates passed.
    // A clone makes its own (see OnCloned).
    private HashSet<MultController> _claimedSet = new(32, ReferenceEqualityComparer.Instance);
    // The registry's gates, and the runner's controller found on the runner last seen: asked for
    // every frame, they were a look-up by type each.
    private RegisteredList<MultController> _gates = new();
    private Node? _runner;
    private PlayerController? _player;
    private int _count = -1;
    private int _strikes;

    /// <summary>Gate pop-ups shown since the level started.</summary>
    public int GatesShown { get; private set; }

    /// <summary>Spill pop-ups ("−3") shown since the level started, for food lost outside a gate.</summary>
    public int SpillsShown { get; private set; }

    /// <summary>Shakes started since the level started.</summary>
    public int Shakes { get; private set; }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        // The pop-ups' number strings live in tables made on their first use (48 KB): made now,
        // while the level loads, not at the first gate of the first level a process plays.
        _ = NumberText.Change(0);
    }

    /// <inheritdoc />
    protected override void OnCloned()
    {
        // Cloning copies the list but would share the set with the original.
        _claimedSet = new HashSet<MultController>(32, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < _claimed.Count; i++) _claimedSet.Add(_claimed[i]);
        _gates = new RegisteredList<MultController>();
        _runner = null;
        _player = null;
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        var gm = GameManager.instance;
        if (gm?.player is not { } runner) return;
        var player = PlayerOn(runner);
        if (_count < 0)
        {
            // The level's starting state is not news.
            _count = gm.curCount;
            _strikes = player?.strikes ?? 0;
            var all = Runtime.Registry.Of<MultController>();
            for (var i = 0; i < all.Count; i++)
                if (all[i].Claimed && _claimedSet.Add(all[i])) _claimed.Add(all[i]);
            return;
        }

        var change = gm.curCount - _count;
        _count = gm.curCount;
        var gate = NewlyClaimed();
        if (gate is not null)
        {
            var multiply = gate.multType == MultType.Multiply;
            GatesShown++;
            popups?.Show(gate.Node.Position + new Vector3(0f, GateTemplates.LabelHeight, 0f),
                NumberText.Factor(multiply, gate.Factor), multiply ? MultiplyInk : DivideInk,
                NumberText.Change(change), change >= 0 ? GainInk : LossInk);
            bursts?.Gate(runner.Position + new Vector3(0f, 1.5f, 0.4f), multiply ? MultiplySparks : DivideSparks);
        }
        else if (change > 0)
        {
            bursts?.Pickup(runner.Position + new Vector3(0f, 1.45f, 0.62f), PickupSparks);
        }
        else if (change < 0)
        {
            // Food knocked off by a strike: what was lost rises off the tray and goes to the meter too.
            SpillsShown++;
            popups?.Show(runner.Position + new Vector3(0f, 2.3f, 0.6f), NumberText.Change(change), LossInk, "", LossInk);
        }

        var strikes = player?.strikes ?? 0;
        if (strikes > _strikes) Kick(StrikeShake, 0.35f);
        else if (change < 0) Kick(SpillShake, 0.25f);
        _strikes = strikes;
    }

    private void Kick(float amplitude, float seconds)
    {
        Shakes++;
        shake?.Kick(amplitude, seconds);
    }

    // runner.GetComponent<PlayerController>(), kept while it is the runner's and alive: a controller
    // found once stays the first one on its node.
    private PlayerController? PlayerOn(Node runner)
    {
        if (ReferenceEquals(runner, _runner) && _player is { IsDestroyed: false } known) return known;
        _runner = runner;
        return _player = runner.GetComponent<PlayerController>();
    }

    // The gate claimed since the last frame, if any (two in one frame: the first found pops).
    private MultController? NewlyClaimed()
    {
        for (var i = _claimed.Count - 1; i >= 0; i--)
            if (_claimed[i].IsDestroyed || !_claimed[i].Claimed)
            {
                _claimedSet.Remove(_claimed[i]);
                _claimed.RemoveAt(i);
            }
        MultController? found = null;
        var all = _gates.Items(Runtime);
        // What is left in the list are live claimed gates, each once, all from the registry: as many
        // claimed gates there as here are the same gates, and none is new. Most frames end here,
        // without asking the set about every gate passed.
        var claimedNow = 0;
        for (var i = 0; i < all.Length; i++)
            if (all[i].Claimed) claimedNow++;
        if (claimedNow == _claimed.Count) return null;
        for (var i = 0; i < all.Length; i++)
        {
            var g = all[i];
            if (!g.Claimed || !_claimedSet.Add(g)) continue;
            _claimed.Add(g);
            found ??= g;
        }
        return found;
    }

    /// <summary>
    /// Adds the level's feedback: the director, the sparks, the camera's shake and the fading of
    /// what stands between the camera and the runner. Call after the camera rig is built, so the
    /// shake and the fading run after the rig has moved the camera in each frame.
    /// </summary>
    public static FeedbackDirector Build(Runtime rt, Node camera)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(camera);
        var bursts = Bursts.Build(rt);
        var director = rt.CreateNode("Feedback").AddComponent<FeedbackDirector>();
        var shake = camera.AddComponent<CameraShake>();
        rt.CreateNode("Sight Clearance").AddComponent<SightClearance>();
        director.bursts = bursts;
        director.shake = shake;
        director.popups = rt.FindNode("Gate Popups")?.GetComponent<GatePopups>();
        return director;
    }
}
