namespace TrayRunner.Engine;

/// <summary>A set of the 32 node layers (<see cref="Node.Layer"/>), as the physics queries and the layer matrix take them.</summary>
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
