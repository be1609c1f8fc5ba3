namespace TrayRunner.Level;

/// <summary>Small authoring helpers: a child node drawing a unit primitive scaled to a size.</summary>
public static class Shapes
{
    public static Node Box(Node parent, string name, Vector3 at, Vector3 size, Material m, float yaw = 0, float roll = 0)
        => Part(parent, name, at, size, m, Mesh.Box, yaw, roll);

    public static Node Sphere(Node parent, string name, Vector3 at, Vector3 size, Material m)
        => Part(parent, name, at, size, m, Mesh.Sphere, 0, 0);

    /// <summary>A faceted sphere for scenery seen from afar.</summary>
    public static Node LowPolySphere(Node parent, string name, Vector3 at, Vector3 size, Material m)
        => Part(parent, name, at, size, m, LowPoly.Sphere, 0, 0);

    /// <summary>A cylinder standing on local y; <paramref name="size"/> is diameter, height, diameter.</summary>
    public static Node Cylinder(Node parent, string name, Vector3 at, Vector3 size, Material m, float roll = 0)
        => Part(parent, name, at, size, m, Mesh.Cylinder, 0, roll);

    /// <summary>A capsule standing on local y; <paramref name="size"/> is diameter, full height, diameter.</summary>
    public static Node Capsule(Node parent, string name, Vector3 at, Vector3 size, Material m)
        => Part(parent, name, at, size, m, Mesh.Capsule, 0, 0);

    /// <summary>A tapering cone made of stacked cylinders, its base centred at <paramref name="baseAt"/>.</summary>
    public static Node Cone(Node parent, string name, Vector3 baseAt, float baseRadius, float topRadius, float height, Material m)
    {
        var cone = parent.CreateChild(name);
        cone.LocalPosition = baseAt;
        const int rings = 5;
        for (var i = 0; i < rings; i++)
        {
            var t = (i + 0.5f) / rings;
            var r = baseRadius + (topRadius - baseRadius) * t;
            Cylinder(cone, "Ring", new Vector3(0, height * t, 0), new Vector3(r * 2, height / rings * 1.02f, r * 2), m);
        }
        return cone;
    }

    private static Node Part(Node parent, string name, Vector3 at, Vector3 size, Material m, Mesh mesh, float yaw, float roll)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = at;
        node.LocalScale = size;
        if (yaw != 0 || roll != 0) node.LocalEulerAngles = new Vector3(0, yaw, roll);
        node.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = m;
        });
        return node;
    }
}
