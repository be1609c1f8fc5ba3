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
        if (Node.Position.Z - gm.player.Position.Z < WakeDistance) Move();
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
        moveLerp = MathX.Clamp01(moveLerp + moveLerpSpeed * Time.DeltaTime);
        Node.LocalPosition = startPos + (endPos - startPos) * moveLerp;
        if (moveLerp > WrapAt) moveLerp = 0f;
    }

    private void CheckRange(GameManager gm)
    {
        var reach = isMonkey ? MonkeyReach : PasserbyReach;
        if (collided || !Physics.Raycast(Node.Position, Node.Right * dir, reach, gm.playerLayer, out _)) return;
        collided = true;
        if (isMonkey) Node.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        if (gm.popCurve is not null)
            StartTask(ExtensionMethod.PopObj(Node, gm.popCurve, gm.popSpeed, 0f, 0f, true));
        StartTask(isMonkey ? MonkeySpill() : PasserbySpill());
    }

    private IEnumerator<Wait> PasserbySpill()
    {
        var gm = GameManager.instance;
        if (gm?.player is not { } player) yield break;
        var playCont = player.GetComponent<PlayerController>();
        if (playCont is null) yield break;
        var runnerAnim = Animator.FindOn(player);
        // Counted in from the first step: the runner is sad from here until the last strike on it ends.
        playCont.strikes++;
        runnerAnim?.SetBool(AnimParam.IsSad, true);
        yield return Wait.EndOfFrame;

        playCont.playerState = PlayerState.Stop;
        var startLerpSpeed = moveLerpSpeed;
        moveLerpSpeed = 0f;
        var ownAnim = Animator.FindOn(Node);
        ownAnim?.SetBool(AnimParam.IsSorry, true);
        gm.SpillFood(gm.crashWeightage);
        playCont.Shake();
        yield return Wait.Seconds(SorrySeconds);

        ownAnim?.SetBool(AnimParam.IsSorry, false);
        moveLerpSpeed = startLerpSpeed;
        yield return Wait.EndOfFrame;

        Release(playCont, runnerAnim);
    }

    private IEnumerator<Wait> MonkeySpill()
    {
        var gm = GameManager.instance;
        if (gm?.player is not { } player) yield break;
        var playCont = player.GetComponent<PlayerController>();
        if (playCont is null) yield break;
        var runnerAnim = Animator.FindOn(player);
        _leaping = true;
        playCont.strikes++;
        runnerAnim?.SetBool(AnimParam.IsSad, true);
        playCont.playerState = PlayerState.Stop;
        var startLerpSpeed = moveLerpSpeed;
        moveLerpSpeed = 0f;
        var strikePos = Node.Position;
        var p = player.Position;
        var ownAnim = Animator.FindOn(Node);
        ownAnim?.SetBool(AnimParam.IsJump, true);
        yield return StartTask(MonkeyJump(strikePos, new Vector3(p.X, p.Y - LeapDrop, p.Z + LeapAhead)));

        yield return Wait.Seconds(MonkeyRestSeconds);

        ownAnim?.SetBool(AnimParam.IsJump, false);
        Node.EulerAngles = startRot;
        yield return Wait.EndOfFrame;

        Node.Position = strikePos;
        yield return Wait.EndOfFrame;

        moveLerpSpeed = startLerpSpeed;
        yield return Wait.EndOfFrame;

        _leaping = false;
        Release(playCont, runnerAnim);
    }

    private IEnumerator<Wait> MonkeyJump(Vector3 from, Vector3 to)
    {
        var once = false;
        var lerp = 0f;
        yield return Wait.EndOfFrame;
        while (true)
        {
            lerp = MathX.Clamp01(lerp + LeapSpeed * Time.DeltaTime);
            Node.Position = Vector3.Lerp(from, to, lerp) + new Vector3(0f, LeapHeight * MathF.Sin(MathF.PI * lerp), 0f);
            if (lerp > LeapSpillAt && !once)
            {
                once = true;
                var gm = GameManager.instance;
                gm?.SpillFood(gm.crashWeightage);
                gm?.player?.GetComponent<PlayerController>()?.Shake();
            }
            if (lerp >= 1f) yield break;
            yield return Wait.EndOfFrame;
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
