using System.Numerics;
using TrayRunner.Engine;
using RlColor = Raylib_cs.Color;

namespace TrayRunner.Desktop;

/// <summary>
/// The one place where the game's world meets the drawing library. The game's frame is left-handed
/// (+x right, +y up, +z forward); raylib's is right-handed. Mirroring z maps one onto the other:
/// world (x, y, z) is drawn at (x, y, −z), so the street runs into the screen with +x on the right.
/// A mirror also reverses triangle winding, which mesh uploads undo here too.
/// </summary>
internal static class DrawSpace
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>A world point or direction in drawn coordinates.</summary>
    public static Vector3 ToDrawn(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// A node's local-to-world matrix (System.Numerics row-vector convention) as the model matrix raylib
    /// wants for a mesh uploaded through <see cref="FillMesh"/>: mirror, transform, mirror, then raylib's
    /// column layout (the transpose).
    /// </summary>
    public static Matrix4x4 ToDrawnModel(Matrix4x4 localToWorld) => Matrix4x4.Transpose(MirrorZ * localToWorld * MirrorZ);

    /// <summary>An engine colour as 8-bit channels.</summary>
    public static RlColor ToColor(Rgba c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>Componentwise product of two colours (a tint).</summary>
    public static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Colour as three floats for a shader uniform.</summary>
    public static Vector3 ToVector3(Rgba c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Copies an engine mesh into raylib's buffers (already allocated for its vertex and triangle
    /// count): positions and normals mirrored in z, and each triangle's corners swapped to keep it
    /// facing out after the mirror.
    /// </summary>
    public static void FillMesh(Engine.Mesh source, Raylib_cs.Mesh target)
    {
        var positions = target.VerticesAs<Vector3>();
        var normals = target.NormalsAs<Vector3>();
        var uvs = target.TexCoordsAs<Vector2>();
        var indices = target.IndicesAs<ushort>();
        for (var i = 0; i < source.Vertices.Length; i++)
        {
            positions[i] = ToDrawn(source.Vertices[i]);
            normals[i] = ToDrawn(source.Normals[i]);
            uvs[i] = source.Uv[i];
        }
        for (var t = 0; t < source.Indices.Length; t += 3)
        {
            indices[t] = (ushort)source.Indices[t];
            indices[t + 1] = (ushort)source.Indices[t + 2];
            indices[t + 2] = (ushort)source.Indices[t + 1];
        }
    }
}
