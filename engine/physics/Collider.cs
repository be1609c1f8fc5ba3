using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// A collision shape on its node, following the node's world pose. It takes part in the world
/// while its node is active and it is not destroyed. A trigger reports entries and never pushes.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>True: reports entries (to the components on its node) and has no collision response.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre from the node's origin, in the node's local units.</summary>
    public Vector3 Center { get; set; }
}

/// <summary>A box collider; <see cref="Size"/> is the full edge lengths in local units.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full size along local x, y and z (before the node's scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in local units (scaled by the node's largest scale axis).</summary>
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule collider standing along local +y.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius of the caps and the cylinder.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Total height including both caps.</summary>
    public float Height { get; set; } = 2f;
}
