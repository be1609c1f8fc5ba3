using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>A directional light shining along its node's forward axis, plus the scene's ambient light.</summary>
public sealed class Light : Component
{
    /// <summary>The light's colour.</summary>
    public Rgba Color { get; set; } = new(1f, 0.97f, 0.9f);

    /// <summary>Brightness factor of <see cref="Color"/> (1 = as given).</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface from all sides.</summary>
    public Rgba AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);

    /// <summary>The unit direction the light travels in world space (the node's forward axis).</summary>
    public Vector3 Direction => Node.Forward;

    /// <summary>The first enabled light on a node active in the hierarchy, in creation order, or null.</summary>
    public static Light? FindMain(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var all = runtime.Registry.Of<Light>();
        for (var i = 0; i < all.Count; i++)
            if (all[i] is { Enabled: true, IsDestroyed: false } l && l.Node.ActiveInHierarchy)
                return l;
        return null;
    }
}
