using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// Draws one kind of renderer. The scene drawer hands it each visible renderer of its kind that the
/// camera may see; the drawer queues it into the pass that draws it later in the frame.
/// </summary>
internal interface IRendererDrawer
{
    /// <summary>Queues <paramref name="renderer"/> for this frame; <paramref name="world"/> is its node's local-to-world.</summary>
    void Add(Renderer renderer, in Matrix4x4 world);
}

/// <summary>Draws a <see cref="MeshRenderer"/>'s mesh among the lit meshes.</summary>
internal sealed class MeshRendererDrawer(MeshBatches meshes) : IRendererDrawer
{
    public void Add(Renderer renderer, in Matrix4x4 world)
    {
        var r = (MeshRenderer)renderer;
        if (r.Mesh is { } mesh) meshes.Add(mesh, r.SharedMaterial, world, r.Fade);
    }
}

/// <summary>Draws a <see cref="SkinnedMeshRenderer"/>'s mesh rigidly among the lit meshes (its bones are nodes of their own).</summary>
internal sealed class SkinnedMeshRendererDrawer(MeshBatches meshes) : IRendererDrawer
{
    public void Add(Renderer renderer, in Matrix4x4 world)
    {
        var r = (SkinnedMeshRenderer)renderer;
        if (r.SharedMesh is { } mesh) meshes.Add(mesh, r.SharedMaterial, world, r.Fade);
    }
}
