using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// Makes the collider on its node a dynamic body: gravity and forces move it, and its pose is
/// written back to the node after every fixed step. Destroying it turns the collider back into
/// one the game moves by its transform, with no velocity, and leaves the node where it is.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private Vector3 _velocity;

    /// <summary>The collider this body drives; set by the world.</summary>
    internal Collider? Collider;

    internal PhysicsWorld? World;

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            _mass = value;
            if (DynamicBody is { } b)
            {
                b.SetMassInertia(value);
                World?.DynamicTouched();
            }
        }
    }

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (DynamicBody is { } b)
            {
                b.AffectedByGravity = value;
                World?.DynamicTouched();
            }
        }
    }

    /// <summary>
    /// Whether this body pushes, and is pushed by, other rigid bodies (default true). Off, it still
    /// meets every collider that has no rigid body and still enters triggers; a handful of thrown
    /// things that rarely meet in flight are cheaper so. Takes effect for pairs that begin to overlap afterwards.
    /// </summary>
    public bool CollidesWithBodies { get; set; } = true;

    /// <summary>
    /// Seconds the body must stay nearly still (speeds under about 0.3 units a second and 0.3 radians
    /// a second, its centre moving under 0.1 units a second), together with whatever it rests on,
    /// before it falls asleep (default 1). A sleeping body costs nothing until something reaches or
    /// pushes it. A falling body that touches nothing is in flight and counts no still time, however
    /// slowly it moves at the top of its arc. Takes effect when the body next becomes dynamic.
    /// </summary>
    public float SleepAfter
    {
        get => _sleepAfter;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time before sleep cannot be negative.");
            _sleepAfter = value;
        }
    }

    private float _sleepAfter = 1f;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => DynamicBody is { } b ? b.Velocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (DynamicBody is { } b)
            {
                b.Velocity = value.ToJ();
                World?.DynamicTouched();
            }
        }
    }

    /// <summary>The world-space centre of mass (the collider's centre), when the body is in the world.</summary>
    public bool TryGetCentreOfMass(out Vector3 centre)
    {
        if (DynamicBody is { } b)
        {
            centre = b.Position.ToNumerics();
            return true;
        }
        centre = default;
        return false;
    }

    /// <summary>
    /// Adds a force at the centre of mass. <see cref="ForceMode.Force"/>: newtons acting for one
    /// fixed step (1/60 s); <see cref="ForceMode.Impulse"/>: an instant change of momentum (N·s).
    /// The velocity changes at once by the impulse divided by <see cref="Mass"/>.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var impulse = mode == ForceMode.Force ? force * PhysicsWorld.FixedStep : force;
        if (DynamicBody is { } b)
        {
            b.ApplyImpulse(impulse.ToJ());
            World?.DynamicTouched();
        }
        else _velocity += impulse / _mass;
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/> (world units). Nothing happens unless the
    /// body is in the world, or when its centre of mass is at or beyond <paramref name="radius"/>
    /// from the real centre. The push points from the centre lowered by
    /// <paramref name="upwardsModifier"/> (along world −y) to the centre of mass, straight up when
    /// they coincide; its size is <paramref name="strength"/> × (1 − distance / radius), where the
    /// distance is measured from the real, not the lowered, centre.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!TryGetCentreOfMass(out var com)) return;
        var distance = Vector3.Distance(com, centre);
        if (!(distance < radius)) return;
        var direction = com - (centre - Vector3.UnitY * upwardsModifier);
        var length = direction.Length();
        direction = length > 1e-6f ? direction / length : Vector3.UnitY;
        AddForce(direction * (strength * (1f - distance / radius)), mode);
    }

    /// <summary>
    /// True when the body is in the world, touches something, and has stayed nearly still (the speeds
    /// of <see cref="SleepAfter"/>) for <see cref="SleepAfter"/> seconds while touching it: it has come
    /// to rest, even if what else rests on the same ground keeps it awake. Read after the physics phase
    /// of a frame; a body in flight is never at rest, however slowly it turns at the top of its arc.
    /// </summary>
    public bool IsResting => DynamicBody is { } b && b.Contacts.Count > 0 && JitterStorage.SleepTime(b) >= _sleepAfter;

    private Jitter2.Dynamics.RigidBody? DynamicBody => Collider is { InWorld: true } c && c.Rigid == this ? c.Body : null;

    /// <summary>Remembers the body's velocity while its collider is out of the world.</summary>
    internal void KeepVelocity(Vector3 v) => _velocity = v;

    internal Vector3 StoredVelocity => _velocity;

    internal override void Attached()
    {
        Collider = null;
        World = Node.Runtime!.Physics;
        World.Link(this);
    }

    internal override void Detached()
    {
        World?.Unlink(this);
        World = null;
    }
}
