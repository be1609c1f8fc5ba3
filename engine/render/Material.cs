namespace TrayRunner.Engine;

/// <summary>
/// How a surface is drawn: a colour, an optional texture and named float properties. The
/// properties "_Flash" (blend toward white, 0..1), "_Emission" (added glow) and "_Intensity"
/// (brightness factor) change what the desktop draws.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>Creates a material named <paramref name="name"/> with <paramref name="color"/>.</summary>
    public Material(string name, Rgba color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>The material's name.</summary>
    public string Name { get; set; }

    /// <summary>The base colour (multiplied with the texture when there is one).</summary>
    public Rgba Color { get; set; }

    /// <summary>A texture drawn on the surface (or on particles), or null.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>The value of float property <paramref name="name"/> (0 when never set).</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    /// <summary>Sets float property <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>True when float property <paramref name="name"/> has been set.</summary>
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    /// <summary>A copy with the same colour, texture and properties; changing it touches no other.</summary>
    public Material Clone()
    {
        var m = new Material(Name + " (copy)", Color) { Texture = Texture };
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }
}
