using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>A set of the 32 physics layers.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public static LayerMask All => new(-1);

    /// <summary>No layer.</summary>
    public static LayerMask None => new(0);

    /// <summary>The mask holding exactly <paramref name="layers"/> (each 0 to 31).</summary>
    public static LayerMask Of(params int[] layers)
    {
        var v = 0;
        foreach (var l in layers) v |= 1 << l;
        return new LayerMask(v);
    }

    /// <summary>True when <paramref name="layer"/> is in the mask.</summary>
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
}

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
