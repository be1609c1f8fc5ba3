namespace TrayRunner.Game;

/// <summary>
/// The runner: walks forward on its own, drifts sideways as the player drags, stays on the street,
/// takes the pickup just ahead of it and can shake its tray (child 0) after a hit.
/// </summary>
public sealed class PlayerController : Component, ITray
{
    // The look-ahead sits this far along world +z so that a pickup is taken just before the runner
    // walks into it, whatever way the runner happens to face.
    private const float LookAheadDistance = 2.8f;
    private const float CollectSpeed = 0.5f;
    private const float CollectCloseDistance = 0.2f;
    private const float ShakeSeconds = 0.25f;

    /// <summary>Forward speed, world units per second.</summary>
    public float speed;

    /// <summary>Half-width of the street.</summary>
    public float maxX;

    /// <summary>Radius of the pick-up sphere around the look-ahead point.</summary>
    public float detectRad;

    /// <summary>The stacks on the tray, in search order.</summary>
    public Node[] foods = [];

    IReadOnlyList<Node> ITray.Stacks => foods;

    /// <summary>Sideways speed at full steering; equals <see cref="speed"/> from the first frame.</summary>
    public float horSpeed;

    /// <summary>Every pickup taken in this level.</summary>
    public List<Node> foodList = new();

    /// <summary>True while a shake runs.</summary>
    public bool shake;

    /// <summary>Obstacles switch this to Stop and back.</summary>
    public PlayerState playerState;

    /// <summary>The steering value, −1 (full left) to +1 (full right).</summary>
    public float horAcc;

    /// <summary>Steering gain per pixel of drag, and the per-frame decay with no finger down.</summary>
    public float horForce;

    /// <summary>
    /// Obstacle strikes under way on the runner. Strikes can overlap; each counts itself in and
    /// out, and only the last one to end sets the runner moving again.
    /// </summary>
    public int strikes;

    private Node? _tray;
    private bool _fingerWasDown;
    private bool _dragStartedOnUi;
    private FoodController?[] _stacks = [];
    private readonly List<Collider> _hits = new(16);

    private Node? Tray => _tray ??= Node.ChildCount > 0 ? Node.GetChild(0) : null;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        playerState = PlayerState.Move;
        horSpeed = speed;
        // Emptied, not replaced: the street sizes it for all its pickups while it is laid out.
        foodList.Clear();
        horForce = 0.05f;

        // Looked up once: the stacks never change during a level, and the look-ahead runs every frame.
        _stacks = new FoodController?[foods.Length];
        for (var i = 0; i < foods.Length; i++) _stacks[i] = foods[i]?.GetComponent<FoodController>();

        var gm = GameManager.instance;
        if (gm is null) return;
        foreach (var stack in foods)
            if (stack is not null) gm.totalFood += stack.ChildCount;
        gm.passVal = gm.passPercent * gm.totalFood / 100;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        NoteDragStart();
        if (gm.gameStage == GameStage.Playing && !shake && playerState == PlayerState.Move)
        {
            SteerAndMove();
            CheckFood(gm);
        }
        // The tray keeps trembling even after the level has ended, until the shake runs out.
        if (shake) Jitter(gm);
    }

    /// <summary>Shakes the tray for a quarter of a second; steering and pick-ups pause meanwhile.</summary>
    public void Shake() => StartTask(_shakes.Run(ShakeRun.Script, Time, new ShakeRun { Runner = this }));

    // A drag that starts on an interface control belongs to the control, for as long as it lasts.
    private void NoteDragStart()
    {
        var down = Input.TouchCount > 0;
        if (down && !_fingerWasDown) _dragStartedOnUi = ExtensionMethod.IsPointerOverUIObject();
        _fingerWasDown = down;
    }

    private void SteerAndMove()
    {
        if (Input.TouchCount > 0 && !_dragStartedOnUi)
            horAcc += Input.GetTouch(0).DeltaPosition.X * horForce;
        else
            // Per frame, not per second: the wheel returns to centre in a fixed number of frames.
            horAcc = MathX.MoveTowards(horAcc, 0f, horForce);
        horAcc = MathX.Clamp(horAcc, -1f, 1f);

        var dt = Time.DeltaTime;
        var node = Node;
        node.Translate(new Vector3(0f, 0f, speed * dt));
        node.Translate(new Vector3(horAcc * horSpeed * dt, 0f, 0f));

        var p = node.Position;
        var clamped = MathX.Clamp(p.X, -maxX, maxX);
        if (clamped != p.X) node.Position = new Vector3(clamped, p.Y, p.Z);
    }

    private void Jitter(GameManager gm)
    {
        var tray = Tray;
        if (tray is null) return;
        var p = tray.Position;
        var r = Random.InsideUnitSphere();
        var k = gm.shakeAmp * Time.DeltaTime;
        // Sideways and along the street only: a tray that bobbed up and down would look like a jump.
        tray.Position = new Vector3(p.X + k * r.X, p.Y, p.Z + k * r.Z);
    }

    // Pooled: a strike shakes the tray in the middle of a level, and that allocates nothing.
    private readonly TweenPool<ShakeRun> _shakes = new(2);

    /// <summary>Builds the step tables of this kind's routines (called while the first level loads).</summary>
    internal static void WarmFirstUse()
    {
        GC.KeepAlive(ShakeRun.Script);
        GC.KeepAlive(CollecFoodRun.Script);
    }

    /// <summary>The tray trembles for a quarter of a second, then is put back where it was.</summary>
    private struct ShakeRun
    {
        public PlayerController Runner;
        private Node? _tray;
        private Vector3 _start;

        public static readonly TweenScript<ShakeRun> Script = new TweenScript<ShakeRun>()
            .Do(static (ref ShakeRun s) =>
            {
                s._tray = s.Runner.Tray;
                s._start = s._tray?.Position ?? Vector3.Zero;
                s.Runner.shake = true;
            })
            .Wait(ShakeSeconds)
            .Do(static (ref ShakeRun s) =>
            {
                s.Runner.shake = false;
                if (s._tray is not null) s._tray.Position = s._start;
            });
    }

    private Vector3 LookAheadPoint => Node.Position + new Vector3(0f, 0f, LookAheadDistance);

    private void CheckFood(GameManager gm)
    {
        if (Runtime.Physics.OverlapSphere(LookAheadPoint, detectRad, gm.foodLayer, _hits) == 0) return;
        // One pickup per frame keeps each pop readable when pickups stand close together.
        var pickup = _hits[0].Node;
        if (foodList.Contains(pickup)) return;
        foodList.Add(pickup);

        var tag = pickup.Tag;
        for (var i = 0; i < foods.Length; i++)
        {
            var stack = foods[i];
            if (stack is null || !string.Equals(stack.Tag, tag, StringComparison.Ordinal)) continue;
            _stacks[i]?.AddFood();
            break;
        }

        // The pickup goes away even when no stack took it: food that does not fit is lost.
        StartTask(CollecFood(pickup));
    }

    // Pickups fly to the runner one per frame at most, each for a few frames: a handful at once.
    private readonly TweenPool<CollecFoodRun> _collecting = new(8);

    private IEnumerator<Wait> CollecFood(Node curFood) =>
        _collecting.Run(CollecFoodRun.Script, Time, new CollecFoodRun { Runner = this, Food = curFood });

    /// <summary>
    /// A pickup flying to the runner: each frame it moves towards the look-ahead point and, once the
    /// frame is drawn, is switched off unless it has come right up to the runner.
    /// </summary>
    private struct CollecFoodRun
    {
        public PlayerController Runner;
        public Node Food;

        public static readonly TweenScript<CollecFoodRun> Script = new TweenScript<CollecFoodRun>()
            .Do(static (ref CollecFoodRun s) => s.Approach())
            .EndOfFrame()
            .Repeat(static (ref CollecFoodRun s) =>
            {
                if (Vector3.Distance(s.Food.Position, s.Runner.Node.Position) >= CollectCloseDistance) return false;
                s.Approach();
                return true;
            }, Wait.EndOfFrame)
            .Do(static (ref CollecFoodRun s) => s.Food.SetActive(false));

        private readonly void Approach() => Food.Position = MathX.MoveTowards(Food.Position, Runner.LookAheadPoint, CollectSpeed);
    }
}
