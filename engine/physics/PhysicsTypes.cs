using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>How a force is applied to a rigid body.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one fixed step (scaled by the step and the mass).</summary>
    Force,
    /// <summary>An instant change of momentum (scaled by the mass).</summary>
    Impulse,
}

/// <summary>The nearest hit of a ray cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal);
