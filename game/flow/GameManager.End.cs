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
    private readonly RoutinePool<EndMoveRoutine> _endMoves = new(1);
    private readonly RoutinePool<PeopleMoveRoutine> _peopleMoves = new(CrowdWalkers);
    private readonly RoutinePool<MoveObjectRoutine> _camMoves = new(1);
    private const int CrowdWalkers = 32;

    private IEnumerator<Wait> EndMoveTask(Vector3 endPos) => _endMoves.Take().Set(this, endPos);

    /// <summary>
    /// The runner glides to the end point (the camera flies meanwhile); then the runner cheers or
    /// sulks, the crowd walks to its spots, and one frame later the result is shown.
    /// </summary>
    private sealed class EndMoveRoutine : Routine
    {
        private GameManager _gm = null!;
        private Node? _runner;
        private Vector3 _endPos;
        private Vector3 _startPos;
        private float _lerp;
        private long _advancedIn;
        private bool _success;

        public EndMoveRoutine Set(GameManager gm, Vector3 endPos)
        {
            _gm = gm;
            _endPos = endPos;
            return this;
        }

        public override bool MoveNext()
        {
            var gm = _gm;
            switch (State)
            {
                case 0:
                    _runner = gm.player;
                    _startPos = _runner?.Position ?? _endPos;
                    _lerp = 0f;
                    _advancedIn = -1;
                    gm.EndCamMove();
                    return Glide();
                case 1 when _lerp < 1f:
                    return Glide();
                case 1:
                    _success = gm.curCount > gm.passVal;
                    if (_runner is { IsDestroyed: false } && Animator.FindOn(_runner) is { } runnerAnim)
                        runnerAnim.SetBool(_success ? AnimParam.IsHappy : AnimParam.IsSad, true);
                    for (var i = 0; i < gm.people.Count; i++) gm.StartTask(gm.PeopleMove(gm.people[i]));
                    return Yield(Wait.EndOfFrame, 2);
                case 2:
                    gm.gameStage = _success ? GameStage.Completed : GameStage.Failed;
                    gm.ChangePeopleAnim(_success);
                    UIManager.instance?.LevelStatus(_success);
                    return End();
                default:
                    return false;
            }
        }

        // The end zone's trigger fires in the physics phase, and the glide's first step runs there;
        // its wait for the end of the frame then ends in the same frame. One advance per frame, so
        // the runner does not lurch forward by two frames' worth as it crosses the line.
        private bool Glide()
        {
            var frame = _gm.Time.FrameCount;
            if (frame != _advancedIn) _lerp = MathX.Clamp01(_lerp + EndGlideSpeed * _gm.Time.DeltaTime);
            _advancedIn = frame;
            if (_runner is { IsDestroyed: false }) _runner.Position = _startPos + (_endPos - _startPos) * _lerp;
            return Yield(Wait.EndOfFrame, 1);
        }

        protected override void Forget()
        {
            _gm = null!;
            _runner = null;
        }
    }

    private void EndCamMove()
    {
        var camera = Camera.FindMain(Runtime);
        if (camera is null) return;
        var rig = camera.Node.GetComponent<CameraController>();
        if (rig is not null) rig.Enabled = false;
        // Without an authored curve the flight still happens, at an even pace.
        var curve = camCurve ?? Curve.Linear();
        // Started from the trigger in the physics phase, like the glide: once per frame, as the glide.
        var flight = _camMoves.Take().Set(camera.Node, EndCamPosition, Euler.ToQuaternion(EndCamEuler), EndCamSpeed, true, curve);
        StartTask(flight.AdvanceOncePerFrame());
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
            if (Animator.FindOn(member) is { } anim)
            {
                anim.SetBool(success ? AnimParam.IsCheer : AnimParam.IsAngry, true);
                anim.SetFloat(AnimParam.BlendVal, Random.Range(0, 2));
            }
            if (n > 0 && member.GetComponent<PeopleCont>()?.emojiRen is { } emojiRen)
            {
                var index = success ? Random.Range(0, half) : Random.Range(half, n);
                emojiRen.SharedMaterial = emojis[index];
            }
            member.GetComponentInChildren<ParticleSystem>()?.Play();
        }
    }

    private IEnumerator<Wait> PeopleMove(Node member) => _peopleMoves.Take().Set(this, member);

    /// <summary>
    /// A crowd member walks from where it stands to its spot. A member whose spot is not yet known
    /// stays where it stands rather than walking off to the origin.
    /// </summary>
    private sealed class PeopleMoveRoutine : Routine
    {
        private GameManager _gm = null!;
        private Node _member = null!;
        private PeopleCont _cont = null!;
        private Animator? _anim;
        private Vector3 _startPos;
        private float _lerp;

        public PeopleMoveRoutine Set(GameManager gm, Node member)
        {
            _gm = gm;
            _member = member;
            return this;
        }

        public override bool MoveNext()
        {
            switch (State)
            {
                case 0:
                    if (_member.GetComponent<PeopleCont>() is not { HasEndPos: true } cont) return End();
                    _cont = cont;
                    _anim = Animator.FindOn(_member);
                    _startPos = _member.Position;
                    _lerp = 0f;
                    _anim?.SetBool(AnimParam.IsWalk, true);
                    return Walk();
                case 1 when _lerp < 1f:
                    return Walk();
                case 1:
                    _anim?.SetBool(AnimParam.IsWalk, false);
                    return End();
                default:
                    return false;
            }
        }

        private bool Walk()
        {
            if (_member.IsDestroyed) return End();
            _lerp = MathX.Clamp01(_lerp + PeopleWalkSpeed * _gm.Time.DeltaTime);
            _member.Position = _startPos + (_cont.endPos - _startPos) * _lerp;
            return Yield(Wait.EndOfFrame, 1);
        }

        protected override void Forget()
        {
            _gm = null!;
            _member = null!;
            _cont = null!;
            _anim = null;
        }
    }
}
