namespace TrayRunner.Engine;

/// <summary>Animation parameters by name; the level's pose drivers read them to move limbs.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>The animator on <paramref name="node"/>, else the first one among its descendants (depth-first), else null.</summary>
    public static Animator? FindOn(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.GetComponentInChildren<Animator>();
    }

    /// <summary>Sets boolean parameter <paramref name="name"/>.</summary>
    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>Boolean parameter <paramref name="name"/> (false when never set).</summary>
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    /// <summary>Sets float parameter <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>Float parameter <paramref name="name"/> (0 when never set).</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
}
