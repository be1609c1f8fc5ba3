using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Measures how fast the runner really moves over the ground and hands that to its animator
/// ("Speed" for the step rate, "Stride" for how far the legs swing), and leans the upper body into a turn.
/// </summary>
public sealed class GaitMeter : Component
{
    public Node? runner;
    /// <summary>The joint that tilts the upper body sideways; no clip moves it.</summary>
    public Node? lean;
    /// <summary>Ground speed (units per second) at which the stride is full.</summary>
    public float fullStrideSpeed = 4f;
    /// <summary>Degrees of lean per unit of the player's sideways push.</summary>
    public float leanDegrees = 7f;

    private Animator? _animator;
    private PlayerController? _player;
    private Vector3 _lastPos;
    private float _speed;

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
        // Smoothed, so a stop or a start blends instead of snapping.
        _speed += (speed - _speed) * Math.Clamp(dt * 10f, 0f, 1f);
        if (_animator is not null)
        {
            _animator.SetFloat(RunnerAnimParam.Speed, _speed);
            _animator.SetFloat(RunnerAnimParam.Stride, Math.Clamp(_speed / fullStrideSpeed, 0f, 1f));
        }
        if (lean is not null) lean.LocalEulerAngles = new Vector3(0f, 0f, -(_player?.horAcc ?? 0f) * leanDegrees);
    }
}
