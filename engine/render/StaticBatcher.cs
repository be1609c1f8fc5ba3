using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// Merges the mesh renderers of scenery that never moves into a few big meshes, one per material
/// and stretch of ground, so a long street costs tens of draw calls instead of a thousand. Only
/// renderers that cast no shadow are merged: a shadow caster keeps its own bounds.
/// </summary>
public static class StaticBatcher
{
    private const int MaxVertices = 60_000;

    /// <summary>
    /// Merges the shadowless mesh renderers below <paramref name="root"/> (in a running scene while it
    /// is being built, or in a template) into child nodes of <paramref name="root"/>, grouping by
    /// material and by <paramref name="chunkLength"/> world units along z; the merged renderers are
    /// destroyed (taken off at once in a template). Returns the number of renderers merged.
    /// </summary>
    public static int Combine(Node root, float chunkLength)
    {
        // A template is merged once and cloned on every load; it has no frame to destroy in.
        var runtime = root.Runtime;
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        Matrix4x4.Invert(root.LocalToWorld, out var toRoot);

        var groups = new Dictionary<(Material, int), List<Builder>>();
        var merged = 0;
        foreach (var r in renderers)
        {
            if (r.CastShadows || r.Mesh is not { } mesh || r.SharedMaterial is not { } material || !r.Node.ActiveInHierarchy) continue;
            var world = r.Node.LocalToWorld;
            var chunk = (int)MathF.Floor(world.Translation.Z / chunkLength);
            if (!groups.TryGetValue((material, chunk), out var builders))
                groups[(material, chunk)] = builders = new List<Builder> { new() };
            // Drawn meshes index their vertices with 16 bits: start another before running out.
            if (builders[^1].VertexCount + mesh.Vertices.Length > MaxVertices) builders.Add(new Builder());
            builders[^1].Append(mesh, world * toRoot);
            if (runtime is not null) runtime.Destroy(r);
            else r.Node.RemoveComponentInstance(r);
            merged++;
        }

        foreach (var ((material, chunk), builders) in groups)
            foreach (var builder in builders)
            {
                var name = $"{material.Name} {chunk}";
                root.CreateChild(name).AddComponent<MeshRenderer>(m =>
                {
                    m.Mesh = builder.Build(name);
                    m.SharedMaterial = material;
                    m.CastShadows = false;
                });
            }
        return merged;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _indices = new();

        public int VertexCount => _positions.Count;

        public void Append(Mesh mesh, Matrix4x4 transform)
        {
            // Normals follow the inverse transpose, so a squashed box still lights correctly.
            Matrix4x4.Invert(transform, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var first = _positions.Count;
            for (var i = 0; i < mesh.Vertices.Length; i++)
            {
                _positions.Add(Vector3.Transform(mesh.Vertices[i], transform));
                var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
                _normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                _uv.Add(i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero);
            }
            // A mirroring transform turns triangles inside out: flip their winding back.
            var flip = transform.GetDeterminant() < 0;
            for (var i = 0; i + 2 < mesh.Indices.Length; i += 3)
            {
                _indices.Add(first + mesh.Indices[i]);
                _indices.Add(first + (flip ? mesh.Indices[i + 2] : mesh.Indices[i + 1]));
                _indices.Add(first + (flip ? mesh.Indices[i + 1] : mesh.Indices[i + 2]));
            }
        }

        public Mesh Build(string name) => new(name, _positions.ToArray(), _indices.ToArray(), _normals.ToArray(), _uv.ToArray());
    }
}
