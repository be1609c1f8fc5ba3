namespace TrayRunner.Engine;

/// <summary>
/// Draws its node with a material. <see cref="SharedMaterial"/> may be shared by many renderers;
/// <see cref="Material"/> is this renderer's own copy, made on first use. The desktop draws every
/// enabled renderer whose node is active in the hierarchy.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _own;
    private Material? _shared;

    /// <summary>The material as authored, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set { _shared = value; _own = null; }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on first use.</summary>
    public Material Material
    {
        get => _own ??= (_shared?.Clone() ?? new Material("Default", Rgba.White));
        set => _own = value;
    }

    /// <summary>True once <see cref="Material"/> has made (or been given) a copy of this renderer's own.</summary>
    public bool HasOwnMaterial => _own is not null;

    /// <summary>
    /// Opacity the desktop multiplies into what it draws, 0..1 (1 as authored). Set each frame by
    /// whatever keeps the view clear (an object between the camera and the runner fades out); it
    /// never changes the material, so a shared material stays as it is for every other renderer.
    /// </summary>
    public float Fade
    {
        get => _fade;
        set => _fade = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    private float _fade = 1f;

    /// <summary>Whether the desktop puts a soft round shadow on the ground under this renderer.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The box around what is drawn, in the node's local space (world units before the node's transform).</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>
    /// The world-space box around what is drawn, under the node's current world transform. Works for
    /// template nodes too, in the template's own pose (the template root's values taken as world values).
    /// </summary>
    public virtual Bounds Bounds => LocalBounds.Transformed(Node.LocalToWorld);

    /// <summary>True when the desktop should draw it this frame: enabled, on a live node active in the hierarchy.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && Node is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <inheritdoc />
    protected override void OnCloned()
    {
        _own = null;
        _fade = 1f;
    }
}

/// <summary>Draws a mesh with its node's world transform.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn (shared primitives come from <see cref="Engine.Mesh.Primitive"/>); null draws nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <inheritdoc />
    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}

/// <summary>
/// Draws a mesh deformed by a skeleton. Here the level's pose drivers move the bone nodes, so the
/// mesh itself is drawn rigidly with its node's transform.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The mesh drawn; null draws nothing.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <inheritdoc />
    public override Bounds LocalBounds => SharedMesh?.Bounds ?? default;
}
