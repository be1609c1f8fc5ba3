namespace TrayRunner.Level;

/// <summary>
/// Coarse meshes for scenery seen from afar: a tree crown does not need the smooth sphere's
/// hundreds of triangles, and the faceted look suits the street.
/// </summary>
public static class LowPoly
{
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildIcosphere(1));

    /// <summary>A unit-diameter sphere of 80 triangles, shared by every user.</summary>
    public static Mesh Sphere => SphereMesh.Value;

    private static Mesh BuildIcosphere(int subdivisions)
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var vertices = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var faces = new List<(int A, int B, int C)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (var s = 0; s < subdivisions; s++)
        {
            var midpoints = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (midpoints.TryGetValue(key, out var m)) return m;
                vertices.Add((vertices[a] + vertices[b]) / 2f);
                return midpoints[key] = vertices.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            faces = next;
        }

        // Radius 0.5, like the engine's unit primitives, so a node's scale is its drawn size.
        var positions = vertices.Select(v => Vector3.Normalize(v) * 0.5f).ToArray();
        var normals = positions.Select(Vector3.Normalize).ToArray();
        var indices = new List<int>(faces.Count * 3);
        foreach (var (a, b, c) in faces)
        {
            // The engine's meshes wind each triangle so that its cross product points outward.
            var outward = Vector3.Dot(Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]), positions[a]) > 0;
            indices.Add(a);
            indices.Add(outward ? b : c);
            indices.Add(outward ? c : b);
        }
        return new Mesh("Low-poly sphere", positions, indices.ToArray(), normals);
    }
}
