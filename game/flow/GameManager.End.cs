namespace TrayRunner.Game;

/// <summary>The end of the level: the runner's glide to the end point, the camera's flight, the crowd and the result.</summary>
public sealed partial class GameManager
{
    /// <summary>Where the camera ends up at the end of every level, in world units.</summary>
    public static readonly Vector3 EndCamPosition = new(2.37f, 7.77f, 263.72f);

    /// <summary>The camera's turn at the end of every level, as Euler angles in degrees (pitch, yaw, roll).</summary>
    public static readonly Vector3 EndCamEuler = new(22.278f, -11.65f, -0.3f);

    private const float EndGlideSpeed = 1f;
    private const float EndCamSpeed = 1f;
    private const float PeopleWalkSpeed = 1f;

    /// <summary>Starts the end sequence: the runner glides to <paramref name="endPos"/> (world units), then the result is shown.</summary>
    public void EndMove(Vector3 endPos) => StartTask(EndMoveTask(endPos));

    // The end of a level runs once, and every crowd member walks at once: made with the manager.
    private readonly TweenPool<EndMoveRun> _endMoves = new(1);
    private readonly TweenPool<PeopleMoveRun> _peopleMoves = new(CrowdWalkers);
    private readonly TweenPool<MoveObjectTween> _camMoves = new(1);
    private const int CrowdWalkers = 32;

    private IEnumerator<Wait> EndMoveTask(Vector3 endPos) =>
        _endMoves.Run(EndMoveRun.Script, Time, new EndMoveRun { Gm = this, EndPos = endPos });

    /// <summary>
    /// The runner glides to the end point (the camera flies meanwhile); then the runner cheers or
    /// sulks, the crowd walks to its spots, and one frame later the result is shown.
    /// </summary>
    private struct EndMoveRun
    {
        public GameManager Gm;
        public Vector3 EndPos;
        private Node? _runner;
        private Vector3 _startPos;
        private bool _success;

        public static readonly TweenScript<EndMoveRun> Script = new TweenScript<EndMoveRun>()
            .Do(static (ref EndMoveRun s) =>
            {
                s._runner = s.Gm.player;
                s._startPos = s._runner?.Position ?? s.EndPos;
                s.Gm.EndCamMove();
            })
            // The end zone's trigger fires in the physics phase, and the glide's first step runs there;
            // its wait for the end of the frame then ends in the same frame. One advance per frame, so
            // the runner does not lurch forward by two frames' worth as it crosses the line.
            .Tween(EndGlideSpeed, static (ref EndMoveRun s, float t) =>
            {
                if (s._runner is { IsDestroyed: false } runner) runner.Position = s._startPos + (s.EndPos - s._startPos) * t;
                return true;
            }, TweenFlags.Clamp | TweenFlags.OncePerFrame)
            .Do(static (ref EndMoveRun s) =>
            {
                var gm = s.Gm;
                s._success = gm.curCount > gm.passVal;
                if (s._runner is { IsDestroyed: false } runner && Animator.FindOn(runner, gm._runnerAnim) is { } runnerAnim)
                    runnerAnim.SetBool(s._success ? AnimParam.IsHappy : AnimParam.IsSad, true);
                for (var i = 0; i < gm.people.Count; i++) gm.StartTask(gm.PeopleMove(gm.people[i]));
            })
            .EndOfFrame()
            .Do(static (ref EndMoveRun s) =>
            {
                var gm = s.Gm;
                gm.gameStage = s._success ? GameStage.Completed : GameStage.Failed;
                gm.ChangePeopleAnim(s._success);
                UIManager.instance?.LevelStatus(s._success);
            });
    }

    // The runner's animator found at the level's start; used while it is still on the runner.
    private Animator? _runnerAnim;

    private void EndCamMove()
    {
        var camera = Camera.FindMain(Runtime);
        if (camera is null) return;
        var rig = camera.Node.GetComponent<CameraController>();
        if (rig is not null) rig.Enabled = false;
        // Without an authored curve the flight still happens, at an even pace.
        var curve = camCurve ?? Curve.Linear();
        // Started from the trigger in the physics phase, like the glide: once per frame, as the glide.
        var flight = MoveObjectTween.Of(camera.Node, EndCamPosition, Euler.ToQuaternion(EndCamEuler), EndCamSpeed, true, curve);
        StartTask(_camMoves.Run(MoveObjectTween.OncePerFrame, Time, flight));
    }

    private void ChangePeopleAnim(bool success)
    {
        var n = emojis.Length;
        var half = n / 2;
        for (var i = 0; i < people.Count; i++)
        {
            // What a member lacks is skipped for that member alone: the result must always be shown.
            var member = people[i];
            if (member.IsDestroyed) continue;
            var cont = member.GetComponent<PeopleCont>();
            if ((cont is null ? Animator.FindOn(member) : cont.FigureAnimator()) is { } anim)
            {
                anim.SetBool(success ? AnimParam.IsCheer : AnimParam.IsAngry, true);
                anim.SetFloat(AnimParam.BlendVal, Random.Range(0, 2));
            }
            if (n > 0 && cont?.emojiRen is { } emojiRen)
            {
                var index = success ? Random.Range(0, half) : Random.Range(half, n);
                emojiRen.SharedMaterial = emojis[index];
            }
            // The member's own reference spares a walk of its whole figure (a few µs a member).
            (cont?.emojiBurst ?? member.GetComponentInChildren<ParticleSystem>())?.Play();
        }
    }

    private IEnumerator<Wait> PeopleMove(Node member) =>
        _peopleMoves.Run(PeopleMoveRun.Script, Time, new PeopleMoveRun { Member = member });

    /// <summary>
    /// A crowd member walks from where it stands to its spot. A member whose spot is not yet known
    /// stays where it stands rather than walking off to the origin.
    /// </summary>
    private struct PeopleMoveRun
    {
        public Node Member;
        private PeopleCont _cont;
        private Animator? _anim;
        private Vector3 _startPos;

        public static readonly TweenScript<PeopleMoveRun> Script = new TweenScript<PeopleMoveRun>()
            .Check(static (ref PeopleMoveRun s) =>
            {
                if (s.Member.GetComponent<PeopleCont>() is not { HasEndPos: true } cont) return false;
                s._cont = cont;
                s._anim = cont.FigureAnimator();
                s._startPos = s.Member.Position;
                s._anim?.SetBool(AnimParam.IsWalk, true);
                return true;
            })
            .Tween(PeopleWalkSpeed, static (ref PeopleMoveRun s, float t) =>
            {
                if (s.Member.IsDestroyed) return false;
                s.Member.Position = s._startPos + (s._cont.endPos - s._startPos) * t;
                return true;
            }, TweenFlags.Clamp)
            .Do(static (ref PeopleMoveRun s) => s._anim?.SetBool(AnimParam.IsWalk, false));
    }
}
