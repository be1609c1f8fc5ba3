namespace TrayRunner.Level;

/// <summary>
/// Boxes baked to their size, for the root of a template that a row spawner lays end to end: the
/// spawner steps by the length of the root's own mesh, so the root carries the piece's real extent
/// rather than a unit box under a scaled node (which would scale every child as well).
/// </summary>
public static class RowMeshes
{
    /// <summary>A box of full size <paramref name="size"/> centred on <paramref name="centre"/>, in local units.</summary>
    public static Mesh Box(string name, Vector3 centre, Vector3 size)
    {
        var unit = Mesh.Box;
        var vertices = new Vector3[unit.Vertices.Length];
        for (var i = 0; i < vertices.Length; i++) vertices[i] = centre + unit.Vertices[i] * size;
        return new Mesh(name, vertices, unit.Indices.ToArray(), unit.Normals.ToArray(), unit.Uv.ToArray());
    }

    /// <summary>
    /// The four walls and the top of a block of full size <paramref name="size"/> standing on its
    /// base at <paramref name="baseCentre"/>, each wall's texture running across it (u) and from its
    /// top down to its foot (v), so a painted facade stands upright on every side.
    /// </summary>
    public static Mesh Block(string name, Vector3 baseCentre, Vector3 size)
    {
        var h = size / 2;
        var c = baseCentre + new Vector3(0, h.Y, 0);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        void Face(Vector3 normal, Vector3 across, float halfAcross, Vector3 up, float halfUp, float depth)
        {
            var centre = c + normal * depth;
            var first = positions.Count;
            Vector3[] corners =
            [
                centre - across * halfAcross + up * halfUp, centre + across * halfAcross + up * halfUp,
                centre + across * halfAcross - up * halfUp, centre - across * halfAcross - up * halfUp,
            ];
            Vector2[] tex = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            for (var i = 0; i < 4; i++)
            {
                positions.Add(corners[i]);
                normals.Add(normal);
                uv.Add(tex[i]);
            }
            // Wound so the cross product of each triangle's edges points out of the block.
            var outward = Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), normal) > 0;
            int[] quad = outward ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
            foreach (var q in quad) indices.Add(first + q);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, h.Z, Vector3.UnitY, h.Y, h.X);
        Face(-Vector3.UnitX, Vector3.UnitZ, h.Z, Vector3.UnitY, h.Y, h.X);
        Face(Vector3.UnitZ, Vector3.UnitX, h.X, Vector3.UnitY, h.Y, h.Z);
        Face(-Vector3.UnitZ, -Vector3.UnitX, h.X, Vector3.UnitY, h.Y, h.Z);
        Face(Vector3.UnitY, Vector3.UnitX, h.X, Vector3.UnitZ, h.Z, h.Y);
        return new Mesh(name, positions.ToArray(), indices.ToArray(), normals.ToArray(), uv.ToArray());
    }

    /// <summary>Puts a baked box on <paramref name="node"/> itself.</summary>
    public static MeshRenderer Root(Node node, Mesh mesh, Material material) =>
        node.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
            r.CastShadows = false;
        });
}
