namespace TrayRunner.Engine;

/// <summary>
/// Draws its node with a material. <see cref="SharedMaterial"/> may be shared by many renderers;
/// <see cref="Material"/> is this renderer's own copy, made on first use.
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

    /// <inheritdoc />
    protected override void OnCloned() => _own = null;
}

/// <summary>Draws a mesh with its node's world transform.</summary>
public sealed class MeshRenderer : Renderer
{
}

/// <summary>Draws a mesh deformed by a skeleton (here: posed by the level's drivers).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
}
