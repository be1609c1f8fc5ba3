using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Poses a primitive passer-by or monkey each frame from how fast its obstacle really moves and from
/// its animator: a passer-by walks and, on "IsSorry", stops with a bow and its hands raised; a
/// monkey lopes on all fours and, on "IsJump", stretches out in its leap. The figure's feet never
/// sink below the street, wherever the obstacle's own node is carried.
/// </summary>
public sealed class ObstaclePoseDriver : Component
{
    public Node? obstacle;
    public Node? body;
    public Node? head;
    public Node[] legs = [];
    public Node[] arms = [];
    public Node? tail;
    public bool monkey;

    /// <summary>The figure's local height under the obstacle node when the obstacle stands on the street.</summary>
    public float restHeight;

    /// <summary>World height of the obstacle node when it stands on the street.</summary>
    public float standingHeight;

    private Animator? _animator;
    private Vector3 _lastPos;
    private float _phase;
    private float _speed;
    private float _sorry;
    private float _leap;

    protected override void OnFirstFrame()
    {
        _animator = Node.GetComponent<Animator>();
        _lastPos = obstacle?.Position ?? Vector3.Zero;
    }

    protected override void OnLateUpdate()
    {
        if (obstacle is null) return;
        var dt = Time.DeltaTime;
        var pos = obstacle.Position;
        var moved = new Vector2(pos.X - _lastPos.X, pos.Z - _lastPos.Z).Length();
        _lastPos = pos;
        // A jump back to the start of the crossing is a placement, not a stride.
        if (moved > 1.5f) moved = 0f;
        var speed = dt > 0 ? moved / dt : 0f;
        _speed += (speed - _speed) * Math.Clamp(dt * 8f, 0f, 1f);
        _phase += moved * (monkey ? 1.1f : 0.7f) * MathF.Tau;
        var walk = Math.Clamp(_speed / 3f, 0f, 1f);

        var sorry = _animator?.GetBool(AnimParam.IsSorry) == true;
        var jump = _animator?.GetBool(AnimParam.IsJump) == true;
        _sorry = Approach(_sorry, sorry ? 1f : 0f, dt * 6f);
        _leap = Approach(_leap, jump ? 1f : 0f, dt * 8f);

        if (monkey) PoseMonkey(walk);
        else PosePasserby(walk);

        // Feet on the street: the leap may carry the obstacle's node below its standing height.
        var lift = MathF.Max(0f, standingHeight - pos.Y);
        var p = Node.LocalPosition;
        Node.LocalPosition = new Vector3(p.X, restHeight + lift, p.Z);
    }

    private void PosePasserby(float walk)
    {
        var swing = MathF.Sin(_phase) * 30f * walk * (1f - _sorry);
        if (legs.Length == 2)
        {
            Pitch(legs[0], swing);
            Pitch(legs[1], -swing);
        }
        // Arms swing with the stride; saying sorry they come up in front, palms together.
        var armSwing = -swing * 0.8f;
        if (arms.Length == 2)
        {
            arms[0].LocalEulerAngles = new Vector3(Lerp(armSwing, -70f, _sorry), 0f, Lerp(0f, -18f, _sorry));
            arms[1].LocalEulerAngles = new Vector3(Lerp(-armSwing, -70f, _sorry), 0f, Lerp(0f, 18f, _sorry));
        }
        var bob = MathF.Abs(MathF.Cos(_phase)) * 0.04f * walk;
        if (body is not null)
        {
            body.LocalPosition = new Vector3(0f, bob, 0f);
            body.LocalEulerAngles = new Vector3(Lerp(2f * walk, 24f, _sorry), 0f, 0f);
        }
        if (head is not null) head.LocalEulerAngles = new Vector3(Lerp(0f, 22f, _sorry), 0f, Lerp(0f, 10f, _sorry));
    }

    private void PoseMonkey(float walk)
    {
        var swing = MathF.Sin(_phase) * 35f * walk * (1f - _leap);
        // All fours: diagonal pairs move together. In the leap the front reaches ahead, the back trails.
        if (legs.Length == 2 && arms.Length == 2)
        {
            Pitch(arms[0], Lerp(swing, -75f, _leap));
            Pitch(legs[1], Lerp(swing, 70f, _leap));
            Pitch(arms[1], Lerp(-swing, -75f, _leap));
            Pitch(legs[0], Lerp(-swing, 70f, _leap));
        }
        if (body is not null)
        {
            var bob = MathF.Abs(MathF.Sin(_phase)) * 0.05f * walk;
            body.LocalPosition = new Vector3(0f, bob, 0f);
            body.LocalEulerAngles = new Vector3(Lerp(0f, -25f, _leap), 0f, 0f);
        }
        if (head is not null) head.LocalEulerAngles = new Vector3(Lerp(MathF.Sin(_phase * 0.5f) * 6f, -15f, _leap), 0f, 0f);
        if (tail is not null) tail.LocalEulerAngles = new Vector3(Lerp(-40f + MathF.Sin(_phase) * 10f, -95f, _leap), 0f, 0f);
    }

    private static void Pitch(Node limb, float degrees) => limb.LocalEulerAngles = new Vector3(degrees, 0f, 0f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Approach(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);
}
