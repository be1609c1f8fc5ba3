using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>The shape a mesh was made as.</summary>
public enum MeshKind
{
    /// <summary>Authored vertex by vertex.</summary>
    Custom,
    /// <summary>A cube filling −0.5..0.5 on every axis.</summary>
    Box,
    /// <summary>A sphere of diameter 1 about the origin.</summary>
    Sphere,
    /// <summary>A cylinder of diameter 1 and height 1 along y, centred on the origin.</summary>
    Cylinder,
    /// <summary>A capsule fitting the unit cube: round ends, straight middle, along y.</summary>
    Capsule,
    /// <summary>A flat 1 × 1 square in the xz plane facing +y.</summary>
    Plane,
}

/// <summary>
/// Triangles in the node's local space. Every primitive fits the cube −0.5..0.5, so a node's
/// <see cref="Node.LocalScale"/> is the drawn size in world units. Triangles wind so that
/// cross(b − a, c − a) points out of the surface (clockwise seen from outside, in this
/// left-handed frame); the desktop converts that for its drawing library.
/// </summary>
public sealed class Mesh
{
    private static readonly Lazy<Mesh>[] Shared =
    [
        new(() => throw new InvalidOperationException("A custom mesh has no shared instance.")),
        new(() => Create(MeshKind.Box).Freeze()),
        new(() => Create(MeshKind.Sphere).Freeze()),
        new(() => Create(MeshKind.Cylinder).Freeze()),
        new(() => Create(MeshKind.Capsule).Freeze()),
        new(() => Create(MeshKind.Plane).Freeze()),
    ];

    // The round primitives with half the segments (a multiple of four, so they reach as far on every side), for copies drawn a few pixels wide.
    private static readonly Lazy<Mesh> CoarseSphere = new(() => Built(MeshKind.Sphere, b => BuildSphere(b, CoarseSegments, CoarseRings)).Freeze());
    private static readonly Lazy<Mesh> CoarseCapsule = new(() => Built(MeshKind.Capsule, b => BuildCapsule(b, CoarseSegments, CoarseRings)).Freeze());
    private static readonly Lazy<Mesh> CoarseCylinder = new(() => Built(MeshKind.Cylinder, b => BuildCylinder(b, CoarseSegments)).Freeze());

    /// <summary>
    /// A custom mesh from vertex positions and triangle indices (three per triangle). Without
    /// normals they are computed from the faces; without texture coordinates they are all zero.
    /// </summary>
    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uv = null)
        : this(name, MeshKind.Custom, vertices, indices, normals, uv)
    {
    }

    private Mesh(string name, MeshKind kind, Vector3[] vertices, int[] indices, Vector3[]? normals, Vector2[]? uv)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes, one triple per triangle.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), i, $"An index points past the {vertices.Length} vertices.");
        if (normals is not null && normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (uv is not null && uv.Length != vertices.Length) throw new ArgumentException("One texture coordinate per vertex.", nameof(uv));
        _name = name;
        Kind = kind;
        _vertices = vertices;
        _indices = indices;
        _uv = uv ?? new Vector2[vertices.Length];
        _normals = normals ?? new Vector3[vertices.Length];
        if (normals is null) ComputeNormals();
        ComputeBounds();
    }

    private string _name;
    private Vector3[] _vertices;
    private Vector3[] _normals;
    private Vector2[] _uv;
    private int[] _indices;

    /// <summary>
    /// True for the shared primitives: every user of <see cref="Box"/> draws the same instance, so
    /// editing it would edit every box in the scene. Edit a copy from <see cref="Create"/> instead.
    /// </summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>The mesh's name.</summary>
    public string Name
    {
        get => _name;
        set
        {
            ThrowIfReadOnly();
            _name = value;
        }
    }

    /// <summary>The primitive it was made as, or <see cref="MeshKind.Custom"/>.</summary>
    public MeshKind Kind { get; }

    // The arrays are handed out read-only, so geometry changes only through SetGeometry, which
    // bumps Version for the desktop and refuses the shared primitives.

    /// <summary>Vertex positions in local units.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Unit normals, one per vertex.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>Texture coordinates, one per vertex (0..1, v down the texture).</summary>
    public ReadOnlySpan<Vector2> Uv => _uv;

    /// <summary>Triangle corners, three indices per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>The local-space box around the vertices.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by <see cref="SetGeometry"/> so the desktop uploads the mesh again.</summary>
    public int Version { get; private set; }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => _indices.Length / 3;

    /// <summary>The shared, read-only instance of a primitive (one upload to the GPU for all its users).</summary>
    public static Mesh Primitive(MeshKind kind) => kind == MeshKind.Custom
        ? throw new ArgumentException("A custom mesh has no shared instance.", nameof(kind))
        : Shared[(int)kind].Value;

    /// <summary>The shared unit box.</summary>
    public static Mesh Box => Primitive(MeshKind.Box);

    /// <summary>The shared unit sphere.</summary>
    public static Mesh Sphere => Primitive(MeshKind.Sphere);

    /// <summary>The shared unit cylinder.</summary>
    public static Mesh Cylinder => Primitive(MeshKind.Cylinder);

    /// <summary>The shared unit capsule.</summary>
    public static Mesh Capsule => Primitive(MeshKind.Capsule);

    /// <summary>The shared unit plane.</summary>
    public static Mesh Plane => Primitive(MeshKind.Plane);

    /// <summary>
    /// The shared primitive's coarse twin for copies drawn small (a few pixels to a few dozen across),
    /// where its outline reads the same with far fewer triangles: the sphere, capsule and cylinder
    /// with half the segments around and fewer rings; null for the box and the plane, which have no fewer to give.
    /// </summary>
    public static Mesh? CoarsePrimitive(MeshKind kind) => kind switch
    {
        MeshKind.Sphere => CoarseSphere.Value,
        MeshKind.Capsule => CoarseCapsule.Value,
        MeshKind.Cylinder => CoarseCylinder.Value,
        _ => null,
    };

    private static Mesh Built(MeshKind kind, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return new Mesh(kind.ToString(), kind, b.Positions.ToArray(), b.Indices.ToArray(), b.Normals.ToArray(), b.Uvs.ToArray());
    }

    /// <summary>A new, editable copy of a primitive.</summary>
    public static Mesh Create(MeshKind kind)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case MeshKind.Box: BuildBox(b); break;
            case MeshKind.Sphere: BuildSphere(b); break;
            case MeshKind.Cylinder: BuildCylinder(b); break;
            case MeshKind.Capsule: BuildCapsule(b); break;
            case MeshKind.Plane: BuildPlane(b); break;
            default: throw new ArgumentException("A custom mesh is made with the constructor.", nameof(kind));
        }
        return new Mesh(kind.ToString(), kind, b.Positions.ToArray(), b.Indices.ToArray(), b.Normals.ToArray(), b.Uvs.ToArray());
    }

    /// <summary>
    /// Replaces the geometry (the mesh keeps the arrays given); normals are recomputed when not
    /// given. Throws <see cref="InvalidOperationException"/> on a shared primitive.
    /// </summary>
    public void SetGeometry(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        ThrowIfReadOnly();
        var m = new Mesh(_name, vertices, indices, normals, uv);
        _vertices = m._vertices;
        _indices = m._indices;
        _normals = m._normals;
        _uv = m._uv;
        Bounds = m.Bounds;
        Version++;
    }

    private Mesh Freeze()
    {
        IsReadOnly = true;
        return this;
    }

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly)
            throw new InvalidOperationException($"The shared {Kind} mesh is drawn by every {Kind.ToString().ToLowerInvariant()} in the scene; edit a copy from Mesh.Create({nameof(MeshKind)}.{Kind}) instead.");
    }

    private void ComputeBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    // Smooth normals from the faces, area-weighted.
    private void ComputeNormals()
    {
        Array.Clear(_normals);
        for (var t = 0; t < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }
        for (var i = 0; i < _normals.Length; i++)
            _normals[i] = _normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(_normals[i]) : Vector3.UnitY;
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({TriangleCount} triangles)";

    // ------------------------------------------------------------------ primitives

    private const int Segments = 24;
    private const int Rings = 14;
    private const int CoarseSegments = 12;
    private const int CoarseRings = 6;

    private static void BuildBox(MeshBuilder b)
    {
        // One quad per face, flat normals so the edges stay sharp under the light.
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            b.Quad(
                n * 0.5f + (-u - v) * 0.5f, n * 0.5f + (u - v) * 0.5f, n * 0.5f + (u + v) * 0.5f, n * 0.5f + (-u + v) * 0.5f,
                n);
        }
    }

    private static void BuildPlane(MeshBuilder b) =>
        b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);

    private static void BuildSphere(MeshBuilder b) => BuildSphere(b, Segments, Rings);

    private static void BuildSphere(MeshBuilder b, int segments, int rings) => b.Grid(segments, rings, (u, v) =>
    {
        var (p, n) = SpherePoint(u, v);
        return (p * 0.5f, n);
    });

    private static (Vector3, Vector3) SpherePoint(float u, float v)
    {
        var theta = u * MathF.Tau;
        var phi = v * MathF.PI;
        var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
        return (n, n);
    }

    private static void BuildCylinder(MeshBuilder b) => BuildCylinder(b, Segments);

    private static void BuildCylinder(MeshBuilder b, int segments)
    {
        b.Grid(segments, 1, (u, v) =>
        {
            var theta = u * MathF.Tau;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            return (n * 0.5f + new Vector3(0, 0.5f - v, 0), n);
        });
        b.Disc(0.5f, Vector3.UnitY, segments);
        b.Disc(-0.5f, -Vector3.UnitY, segments);
    }

    private static void BuildCapsule(MeshBuilder b) => BuildCapsule(b, Segments, Rings);

    private static void BuildCapsule(MeshBuilder b, int segments, int rings)
    {
        // Built as a radius-0.5 capsule two units tall, then squashed to one unit along y, so that
        // the primitive fills the unit cube like the others; the normals follow the squash.
        var half = rings / 2;
        b.Grid(segments, rings + 1, (u, v) =>
        {
            var ring = v * (rings + 1);
            float phi;
            float yShift;
            if (ring <= half) { phi = ring / rings * MathF.PI; yShift = 0.5f; }
            else { phi = (ring - 1) / rings * MathF.PI; yShift = -0.5f; }
            var (n, _) = SpherePoint(u, phi / MathF.PI);
            var p = n * 0.5f + new Vector3(0, yShift, 0);
            var squashed = new Vector3(p.X, p.Y * 0.5f, p.Z);
            var normal = Vector3.Normalize(new Vector3(n.X, n.Y * 2f, n.Z));
            return (squashed, normal);
        });
    }
}

/// <summary>Collects vertices and triangles, winding each triangle to face along its normals.</summary>
internal sealed class MeshBuilder
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<int> Indices { get; } = new();

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds triangle a, b, c, swapping two corners when needed so it faces along its normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (face.LengthSquared() < 1e-14f) return; // a pole's sliver has no area to draw
        var normal = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, normal) < 0) (b, c) = (c, b);
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        var ia = Add(a, n, new Vector2(0, 1));
        var ib = Add(b, n, new Vector2(1, 1));
        var ic = Add(c, n, new Vector2(1, 0));
        var id = Add(d, n, new Vector2(0, 0));
        Triangle(ia, ib, ic);
        Triangle(ia, ic, id);
    }

    /// <summary>A (columns + 1) × (rows + 1) vertex grid over u, v in 0..1, triangulated.</summary>
    public void Grid(int columns, int rows, Func<float, float, (Vector3 Position, Vector3 Normal)> at)
    {
        var start = Positions.Count;
        for (var r = 0; r <= rows; r++)
            for (var c = 0; c <= columns; c++)
            {
                float u = c / (float)columns, v = r / (float)rows;
                var (p, n) = at(u, v);
                Add(p, n, new Vector2(u, v));
            }
        var stride = columns + 1;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                var i = start + r * stride + c;
                Triangle(i, i + 1, i + stride + 1);
                Triangle(i, i + stride + 1, i + stride);
            }
    }

    /// <summary>A flat disc of radius 0.5 at height <paramref name="y"/> facing <paramref name="normal"/>.</summary>
    public void Disc(float y, Vector3 normal, int segments)
    {
        var centre = Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = Positions.Count;
        for (var s = 0; s <= segments; s++)
        {
            var theta = s / (float)segments * MathF.Tau;
            var (cos, sin) = (MathF.Cos(theta), MathF.Sin(theta));
            Add(new Vector3(cos * 0.5f, y, sin * 0.5f), normal, new Vector2(0.5f + cos * 0.5f, 0.5f + sin * 0.5f));
        }
        for (var s = 0; s < segments; s++) Triangle(centre, first + s, first + s + 1);
    }
}
