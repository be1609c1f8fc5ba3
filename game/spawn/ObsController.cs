namespace TrayRunner.Game;

/// <summary>
/// A passer-by or a monkey that walks across the street and, the first time the runner walks into
/// it, stops the runner and knocks food off the tray. A passer-by crosses from the right, says
/// sorry for a moment and walks on; a monkey starts on either side, leaps at the runner in an arc,
/// waits, then goes back to where it stood.
/// </summary>
public sealed class ObsController : Component
{
    private const float CrossingSpeed = 0.4f;
    private const float RightStartX = 8f;
    private const float LeftStartX = -10f;
    private const float WrapAt = 0.9f;
    private const float WakeDistance = 25f;
    private const float MonkeyReach = 3f;
    private const float PasserbyReach = 2.5f;
    private const float SorrySeconds = 1.25f;
    private const float MonkeyRestSeconds = 1.5f;
    private const float LeapSpeed = 1.5f;
    private const float LeapHeight = 3f;
    private const float LeapAhead = 7f;
    private const float LeapDrop = 0.5f;
    private const float LeapSpillAt = 0.8f;

    /// <summary>Monkey behaviour instead of passer-by behaviour.</summary>
    public bool isMonkey;

    /// <summary>Progress of the current crossing, 0 to 1.</summary>
    public float moveLerp;

    /// <summary>Crossing progress per second: 0.4, or 0 while a strike holds the obstacle.</summary>
    public float moveLerpSpeed;

    /// <summary>+1 or −1, chosen with the side so that the probe points back along the street.</summary>
    public int dir;

    /// <summary>The obstacle has struck; it never strikes again.</summary>
    public bool collided;

    /// <summary>Start of the crossing, in the parent's coordinates.</summary>
    public Vector3 startPos;

    /// <summary>End of the crossing, in the parent's coordinates.</summary>
    public Vector3 endPos;

    /// <summary>World Euler angles (degrees) once the side is chosen.</summary>
    public Vector3 startRot;

    /// <summary>
    /// Corner of the space the crossing keeps out of, nearest −x and −z, relative to the runner's
    /// position, world units (x across, y along the street): the runner with its tray, widened by
    /// half this obstacle's body. With <see cref="keepClearMax"/> equal to it (the default), the
    /// crossing does not look out for the runner.
    /// </summary>
    public Vector2 keepClearMin;

    /// <summary>The opposite corner of that space, nearest +x and +z, world units from the runner's position.</summary>
    public Vector2 keepClearMax;

    /// <summary>
    /// Once it has struck, how much further ahead of the runner, world units along the street, the
    /// obstacle also keeps from stepping into the runner's way: it can strike no more, so it lets the
    /// runner pass instead of walking in front of it.
    /// </summary>
    public float keepClearAheadOnceStruck;

    /// <summary>
    /// How much further ahead of the runner than usual, world units, the obstacle sets off across:
    /// one that keeps out of the runner's side instead of walking into it then meets the runner
    /// about as often as before.
    /// </summary>
    public float wakeEarlier;

    // True while a monkey's strike runs. The leap is written at the end of the frame, after drawing,
    // so if the crossing kept writing its point before drawing the arc would never be seen.
    private bool _leaping;

    /// <summary>True while a monkey's strike holds it off its crossing (the leap, the rest and the return).</summary>
    public bool IsLeaping => _leaping;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        moveLerp = 0f;
        moveLerpSpeed = CrossingSpeed;
        ChooseSide();
        startRot = Node.EulerAngles;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.gameStage != GameStage.Playing || gm.player is null) return;
        CheckRange(gm);
        if (_leaping) return;
        if (Node.Position.Z - gm.player.Position.Z < WakeDistance + wakeEarlier) Move();
    }

    private void ChooseSide()
    {
        var draw = Random.Range(0, 2);
        float startX, endX;
        if (draw == 1 && isMonkey)
        {
            Node.LocalEulerAngles = new Vector3(0f, 90f, 0f);
            dir = 1;
            startX = LeftStartX;
            endX = RightStartX;
        }
        else
        {
            Node.LocalEulerAngles = new Vector3(0f, -90f, 0f);
            dir = -1;
            startX = RightStartX;
            endX = LeftStartX;
        }
        var local = Node.LocalPosition;
        Node.Position = new Vector3(startX, local.Y, local.Z);
        local = Node.LocalPosition;
        startPos = new Vector3(startX, local.Y, local.Z);
        endPos = new Vector3(endX, local.Y, local.Z);
    }

    private void Move()
    {
        var next = MathX.Clamp01(moveLerp + moveLerpSpeed * Time.DeltaTime);
        if (keepClearMax != keepClearMin && GameManager.instance?.player is { } runner && !KeepsClear(runner, ref next)) return;
        moveLerp = next;
        Node.LocalPosition = startPos + (endPos - startPos) * moveLerp;
        if (moveLerp > WrapAt) moveLerp = 0f;
    }

    // A crossing that would walk into the runner or its tray waits beside it until it has gone by;
    // one the runner has come onto (by steering, or walking up behind it) steps aside to the nearer
    // edge. Only the crossing's progress changes: the strike's probe and its rules are untouched.
    // Returns false when the obstacle holds where it stands.
    private bool KeepsClear(Node runner, ref float next)
    {
        var r = runner.Position;
        var minX = r.X + keepClearMin.X;
        var maxX = r.X + keepClearMax.X;
        var minZ = r.Z + keepClearMin.Y;
        var maxZ = r.Z + keepClearMax.Y;
        var here = Node.Position;
        if (here.Z <= minZ || here.Z >= maxZ + (collided ? keepClearAheadOnceStruck : 0f)) return true;
        var inside = here.X > minX && here.X < maxX;
        if (inside && here.Z < maxZ)
        {
            // Come onto by the runner: out to the nearer side, on the crossing's own line.
            var to = here.X - minX < maxX - here.X ? minX : maxX;
            next = LerpAt(to);
            return true;
        }
        if (inside) return true;
        var there = WorldAt(next).X;
        var entering = there > minX && there < maxX;
        // Passing from one side of the runner to the other in one step counts as walking into it.
        var jumping = here.X <= minX && there >= maxX || here.X >= maxX && there <= minX;
        return !(entering || jumping);
    }

    // The world point of the crossing at progress `lerp`.
    private Vector3 WorldAt(float lerp)
    {
        var local = startPos + (endPos - startPos) * lerp;
        return Node.Parent is { } parent ? parent.TransformPoint(local) : local;
    }

    // The progress at which the crossing's line reaches world x (clamped to the crossing).
    private float LerpAt(float worldX)
    {
        var a = WorldAt(0f).X;
        var b = WorldAt(1f).X;
        return b == a ? moveLerp : MathX.Clamp01((worldX - a) / (b - a));
    }

    private void CheckRange(GameManager gm)
    {
        var reach = isMonkey ? MonkeyReach : PasserbyReach;
        if (collided || !Runtime.Physics.Raycast(Node.Position, Node.Right * dir, reach, gm.playerLayer, out _)) return;
        collided = true;
        if (isMonkey) Node.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        if (gm.popCurve is not null)
            StartTask(ExtensionMethod.PopObj(_pops, Node, gm.popCurve, gm.popSpeed, 0f, 0f, true));
        StartTask(isMonkey ? MonkeySpill() : PasserbySpill());
    }

    // The strikes and pops run as pooled routines (shared by every clone of the template): a strike
    // in the middle of a level allocates nothing.
    private readonly TweenPool<PopObjTween> _pops = new(1);
    // A passer-by and a monkey can strike at once.
    private readonly TweenPool<Strike> _strikes = new(2);

    private IEnumerator<Wait> PasserbySpill() => _strikes.Run(Strike.Passerby, Time, new Strike { Obs = this });

    private IEnumerator<Wait> MonkeySpill() => _strikes.Run(Strike.Monkey, Time, new Strike { Obs = this });

    /// <summary>Builds the step tables of this kind's routines (called while the first level loads).</summary>
    internal static void WarmFirstUse()
    {
        GC.KeepAlive(Strike.Passerby);
        GC.KeepAlive(Strike.Monkey);
    }

    /// <summary>
    /// A strike on the runner. Both kinds start alike (<see cref="Begin"/>): the runner is found,
    /// counted in and sad from the first step until the last strike on it ends; then each goes its
    /// own way, and both end by letting the runner go.
    /// </summary>
    private struct Strike
    {
        public ObsController Obs;
        private GameManager _gm;
        private PlayerController _runner;
        private Animator? _runnerAnim;
        private Animator? _ownAnim;
        private float _startLerpSpeed;
        private Vector3 _strikePos;
        private Vector3 _to;
        private bool _spilled;

        /// <summary>
        /// A passer-by's strike: at the end of the frame the runner stops, the passer-by stops too,
        /// says sorry, food is knocked off and the tray shakes; after a moment it walks on and, at the
        /// end of that frame, lets the runner go.
        /// </summary>
        public static readonly TweenScript<Strike> Passerby = new TweenScript<Strike>()
            .Check(static (ref Strike s) => s.Begin())
            .EndOfFrame()
            .Do(static (ref Strike s) =>
            {
                s._runner.playerState = PlayerState.Stop;
                s.HoldObstacle();
                s._ownAnim?.SetBool(AnimParam.IsSorry, true);
                s._gm.SpillFood(s._gm.crashWeightage);
                s._runner.Shake();
            })
            .Wait(SorrySeconds)
            .Do(static (ref Strike s) =>
            {
                s._ownAnim?.SetBool(AnimParam.IsSorry, false);
                s.Obs.moveLerpSpeed = s._startLerpSpeed;
            })
            .EndOfFrame()
            .Do(static (ref Strike s) => Release(s._runner, s._runnerAnim));

        /// <summary>
        /// A monkey's strike: the runner stops at once; the monkey leaps at it in an arc, written at
        /// the end of each frame, and knocks food off near the end of the leap; it rests, turns back,
        /// goes back to where it struck from and takes up its crossing, each a frame end apart, and
        /// lets the runner go.
        /// </summary>
        public static readonly TweenScript<Strike> Monkey = new TweenScript<Strike>()
            .Check(static (ref Strike s) => s.Begin())
            .Do(static (ref Strike s) =>
            {
                var obs = s.Obs;
                obs._leaping = true;
                s._runner.playerState = PlayerState.Stop;
                s.HoldObstacle();
                s._strikePos = obs.Node.Position;
                var p = s._runner.Node.Position;
                s._to = new Vector3(p.X, p.Y - LeapDrop, p.Z + LeapAhead);
                s._ownAnim?.SetBool(AnimParam.IsJump, true);
                s._spilled = false;
            })
            .EndOfFrame()
            // Landed: the rest begins in the same step, as the leap's own end would have let it.
            .Tween(LeapSpeed, static (ref Strike s, float t) => s.Leap(t), TweenFlags.Clamp | TweenFlags.EndOnArrival)
            .Wait(MonkeyRestSeconds)
            .Do(static (ref Strike s) =>
            {
                s._ownAnim?.SetBool(AnimParam.IsJump, false);
                s.Obs.Node.EulerAngles = s.Obs.startRot;
            })
            .EndOfFrame()
            .Do(static (ref Strike s) => s.Obs.Node.Position = s._strikePos)
            .EndOfFrame()
            .Do(static (ref Strike s) => s.Obs.moveLerpSpeed = s._startLerpSpeed)
            .EndOfFrame()
            .Do(static (ref Strike s) =>
            {
                s.Obs._leaping = false;
                Release(s._runner, s._runnerAnim);
            });

        // The start both strikes share: no strike without a runner; the runner is counted in and sad.
        private bool Begin()
        {
            if (GameManager.instance is not { player: { } player } gm) return false;
            if (player.GetComponent<PlayerController>() is not { } runner) return false;
            _gm = gm;
            _runner = runner;
            _runnerAnim = Animator.FindOn(player);
            runner.strikes++;
            _runnerAnim?.SetBool(AnimParam.IsSad, true);
            return true;
        }

        // The obstacle stops on its crossing until the strike gives its speed back.
        private void HoldObstacle()
        {
            _startLerpSpeed = Obs.moveLerpSpeed;
            Obs.moveLerpSpeed = 0f;
            _ownAnim = Animator.FindOn(Obs.Node);
        }

        private bool Leap(float t)
        {
            var node = Obs.Node;
            node.Position = Vector3.Lerp(_strikePos, _to, t) + new Vector3(0f, LeapHeight * MathF.Sin(MathF.PI * t), 0f);
            if (t > LeapSpillAt && !_spilled)
            {
                _spilled = true;
                var gm = GameManager.instance;
                gm?.SpillFood(gm.crashWeightage);
                gm?.player?.GetComponent<PlayerController>()?.Shake();
            }
            return true;
        }
    }

    // A strike that ends while another still holds the runner leaves it stopped and sad: only the
    // last one to end lets it walk on.
    private static void Release(PlayerController playCont, Animator? runnerAnim)
    {
        playCont.strikes--;
        if (playCont.strikes > 0) return;
        playCont.strikes = 0;
        runnerAnim?.SetBool(AnimParam.IsSad, false);
        playCont.playerState = PlayerState.Move;
    }
}
