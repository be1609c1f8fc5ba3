using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TrayRunner.Engine;

/// <summary>
/// A collision shape on its node, following the node's world pose (position, rotation, and the
/// node's lossy scale applied to its size). The node's <see cref="Node.Layer"/> is its layer.
/// It takes part in the world while it is enabled, not destroyed and its node is active in the
/// hierarchy; a trigger reports entries to the components on its node and never pushes.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>
    /// True: reports entries (to the components on its node) and has no collision response.
    /// Changing it while in the world re-creates the body.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.ColliderRebuilt(this);
        }
    }

    /// <summary>Offset of the shape's centre from the node's origin, in the node's local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            World?.PoseChanged(this);
        }
    }

    // ------------------------------------------------------------------ world state (PhysicsWorld's)

    /// <summary>Creation order among colliders; assigned when it first joins the world, never reused.</summary>
    internal int Id = -1;

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal RigidBodyShape? Shape;
    internal bool InWorld;

    /// <summary>Out of the world but keeping its body (without its shape) for when it comes back.</summary>
    internal bool Parked;

    /// <summary>The rigid body component that makes this collider dynamic, if any.</summary>
    internal RigidBody? Rigid;

    /// <summary>The pose last pushed to the body, in world units: the shape centre and rotation.</summary>
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation = Quaternion.Identity;

    /// <summary>The node scale the current shape was built for.</summary>
    internal Vector3 ShapeScale;

    internal bool ShapeDirty;
    internal bool AwakeAtWriteBack;

    /// <summary>A dynamic body's centre after the last fixed step (world units), to tell how far the next one moved it.</summary>
    internal Vector3 StepCentre;

    /// <summary>Moving this frame on a velocity Jitter's step carries it by (near a dynamic body), rather than placed step by step.</summary>
    internal bool Carried;

    /// <summary>
    /// Whether its rigid body meets other rigid bodies, as it was when its shape went into Jitter's
    /// tree: the tree's filter must answer the same for a pair all the while its shapes are in it.
    /// </summary>
    internal bool MeetsBodies = true;

    /// <summary>In the world's queue of colliders to re-pose at the next sync.</summary>
    internal bool Queued;
    // The layer the world counts it on (its node's, as of joining or the last layer change).
    internal int WorldLayer;

    /// <summary>Moved, joined, reshaped or changed layer since the last trigger pass: its pairs must be looked at again.</summary>
    internal bool Touched;

    /// <summary>For a trigger: a moved collider reaches it, so its pairs are found afresh in this pass.</summary>
    internal bool Recheck;

    /// <summary>For a trigger: what overlapped it at the last trigger pass, in that pass's order.</summary>
    internal List<Collider>? Overlapping;

    /// <summary>True when turning the node about the collider's centre changes nothing the world sees (a ball).</summary>
    internal virtual bool TurnsFreely => false;

    internal bool IsDynamic => Rigid is not null && InWorld;

    internal bool ShouldBeInWorld => World is not null && !IsDestroyed && Enabled
                                     && Node is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>Builds the Jitter shape for the node's current lossy scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 lossyScale);

    /// <summary>Marks the shape for a rebuild before the next step or query.</summary>
    protected void SizeChanged() => World?.ShapeChanged(this);

    internal override void Attached()
    {
        // A clone copies its template's fields; the world state must start fresh.
        Id = -1;
        Body = null;
        Shape = null;
        InWorld = false;
        Parked = false;
        Rigid = null;
        Queued = false;
        Touched = false;
        Recheck = false;
        Carried = false;
        // Made with the clone (while a level loads), not when the trigger first joins during play.
        Overlapping = IsTrigger ? new List<Collider>(4) : null;
        World = Node.Runtime!.Physics;
        // The node tells the world when it moves only while it carries a collider.
        Node.ColliderCount++;
        World.Refresh(this);
    }

    internal override void Detached()
    {
        var world = World;
        if (world is null) return;
        world.Remove(this);
        world.Unlink(this);
        World = null;
        Node.ColliderCount--;
    }

    internal override void ActiveInHierarchyChanged(bool active) => World?.Refresh(this);

    internal override void EnabledChanged() => World?.Refresh(this);

    /// <summary>Guards Jitter against zero or negative sizes (it rejects them).</summary>
    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A box collider; <see cref="Size"/> is the full edge lengths in local units.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size along local x, y and z (before the node's scale).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            SizeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var s = _size * lossyScale;
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (scaled by the node's largest scale axis).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            SizeChanged();
        }
    }

    internal override bool TurnsFreely => true;

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
        => new SphereShape(Positive(_radius * MathF.Max(MaxAbs(lossyScale.X, lossyScale.Y), MathF.Abs(lossyScale.Z))));
}

/// <summary>A capsule collider standing along local +y.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius of the caps and the cylinder, in local units (scaled by the larger of the x and z scales).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            SizeChanged();
        }
    }

    /// <summary>Total height including both caps, in local units (scaled by the y scale); never less than two radii.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            SizeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var r = Positive(_radius * MaxAbs(lossyScale.X, lossyScale.Z));
        var length = MathF.Max(MathF.Abs(_height * lossyScale.Y) - 2f * r, 0f);
        return new CapsuleShape(r, length);
    }
}
