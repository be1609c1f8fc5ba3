using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Poses the runner's primitive limbs each frame from how fast it is really moving and from its
/// animator's parameters: legs swing while walking, the arms keep the tray level, the body leans
/// into a turn; "IsHappy" makes it bounce with joy, "IsSad" slumps its head and shoulders.
/// </summary>
public sealed class WalkPoseDriver : Component
{
    public Node? runner;
    public Node? body;
    public Node? head;
    public Node? leftLeg;
    public Node? rightLeg;
    public Node? leftArm;
    public Node? rightArm;
    public float strideDegrees = 32f;
    public float stepsPerUnit = 0.55f;

    private Animator? _animator;
    private PlayerController? _player;
    private Vector3 _lastPos;
    private float _phase;
    private float _speed;
    private float _joy;

    protected override void OnFirstFrame()
    {
        _animator = Node.GetComponent<Animator>();
        _player = runner?.GetComponent<PlayerController>();
        _lastPos = runner?.Position ?? Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        if (runner is null) return;
        var dt = Time.DeltaTime;
        var pos = runner.Position;
        var moved = new Vector2(pos.X - _lastPos.X, pos.Z - _lastPos.Z).Length();
        _lastPos = pos;
        var speed = dt > 0 ? moved / dt : 0f;
        // Smooth the measured speed so a stop or a start blends instead of snapping.
        _speed += (speed - _speed) * Math.Clamp(dt * 10f, 0f, 1f);
        _phase += moved * stepsPerUnit * MathF.Tau;

        var walk = Math.Clamp(_speed / 4f, 0f, 1f);
        var swing = MathF.Sin(_phase) * strideDegrees * walk;
        var happy = _animator?.GetBool("IsHappy") == true;
        var sad = _animator?.GetBool("IsSad") == true;
        _joy = happy ? _joy + dt * 9f : 0f;

        SetPitch(leftLeg, swing);
        SetPitch(rightLeg, -swing);

        // Arms reach forward under the tray; when happy they are thrown up.
        var armPitch = happy ? -160f + MathF.Sin(_joy) * 12f : -75f + MathF.Sin(_phase * 2f) * 2f * walk;
        SetPitch(leftArm, armPitch);
        SetPitch(rightArm, armPitch);

        var lean = -(_player?.horAcc ?? 0f) * 7f;
        if (body is not null)
        {
            var bob = MathF.Abs(MathF.Cos(_phase)) * 0.05f * walk + (happy ? MathF.Abs(MathF.Sin(_joy)) * 0.35f : 0f);
            var p = body.LocalPosition;
            body.LocalPosition = new Vector3(p.X, bob, p.Z);
            body.LocalEulerAngles = new Vector3(sad ? 12f : 3f * walk, 0f, lean);
        }
        if (head is not null) head.LocalEulerAngles = new Vector3(sad ? 28f : 0f, 0f, 0f);
    }

    private static void SetPitch(Node? limb, float degrees)
    {
        if (limb is not null) limb.LocalEulerAngles = new Vector3(degrees, 0f, 0f);
    }
}
