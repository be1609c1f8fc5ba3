namespace TrayRunner.Game;

/// <summary>
/// The level controller: the shared board of one level. Other components reach it through
/// <see cref="instance"/> and read or write its fields directly; a scene load makes a fresh one.
/// Partial so that the spilling and end-of-level operations can live in files of their own.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>The level controller of the loaded scene.</summary>
    public static GameManager? instance;

    /// <summary>
    /// The publisher's SDK. Settable so that a platform build can plug in the real one and a test can
    /// count the set-up calls; the SDK outlives scene loads, hence static.
    /// </summary>
    public static IPublisherSdk Sdk { get; set; } = new NullPublisherSdk();

    /// <summary>The current stage.</summary>
    public GameStage gameStage;

    /// <summary>The runner's root node (carries the runner, which gives its tray as an <see cref="ITray"/>).</summary>
    public Node? player;

    /// <summary>Placed 4 units above the runner on the first frame.</summary>
    public Node? camTarget;

    /// <summary>Emoji materials of the crowd: the first half happy, the rest angry.</summary>
    public Material[] emojis = [];

    /// <summary>Strength of the push that throws items off the tray.</summary>
    public float expForce;

    /// <summary>Radius of that push.</summary>
    public float expRadius;

    /// <summary>Offset of the push's centre from the runner.</summary>
    public Vector3 expOffset;

    /// <summary>The runner's layers.</summary>
    public LayerMask playerLayer;

    /// <summary>The pickups' layers.</summary>
    public LayerMask foodLayer;

    /// <summary>The crowd's layers.</summary>
    public LayerMask peopleLayer;

    /// <summary>The end zone template, cloned once per level.</summary>
    public Template? endStage;

    /// <summary>Speed of the pop-ins.</summary>
    public float popSpeed;

    /// <summary>Scale curve of the pop-ins.</summary>
    public Curve? popCurve;

    /// <summary>Curve of the camera's flight to its end pose.</summary>
    public Curve? camCurve;

    /// <summary>Spin of the pickups on the street, degrees per second.</summary>
    public float foodRotSpeed;

    /// <summary>Amplitude of the tray's shake after a hit.</summary>
    public float shakeAmp;

    /// <summary>Share of the tray's capacity, in percent, that must be delivered.</summary>
    public int passPercent;

    /// <summary>The tray's capacity, summed by the runner when it starts.</summary>
    public int totalFood;

    /// <summary>Items on the tray now.</summary>
    public int curCount;

    /// <summary>Weight of food that one obstacle hit spills.</summary>
    public int crashWeightage;

    /// <summary>Sum of the weights of <see cref="activeFood"/>.</summary>
    public int activeWeight;

    /// <summary>The items on the tray, in the order they arrived.</summary>
    public List<Node> activeFood = new();

    /// <summary>The crowd of the end zone, in the order they were placed.</summary>
    public List<Node> people = new();

    /// <summary>The level's end zone; it stores itself here when it starts.</summary>
    public EndStageController? endStageCont;

    /// <summary>The pass value: the level is won with strictly more items than this.</summary>
    public int passVal;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        instance = this;
        Sdk.Initialize();
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        gameStage = GameStage.Playing;
        // Emptied, not replaced: the end zone has already sized the crowd list while the level loaded.
        activeFood.Clear();
        people.Clear();
        RememberSlotPoses();
        // Every tray slot can hold an item at once: the list never grows during play.
        activeFood.Capacity = Math.Max(activeFood.Capacity, _slotPoses.Count);
        if (camTarget is not null && player is not null)
            camTarget.Position = player.Position + new Vector3(0f, 4f, 0f);
        // Found while the tray is empty: at the end of the level the runner's tree holds the whole
        // stack of food, and a search through it cost the frame of the result a few dozen µs.
        _runnerAnim = player is null ? null : Animator.FindOn(player);
    }
}
