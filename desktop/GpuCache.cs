using Raylib_cs;
using EngineMesh = TrayRunner.Engine.Mesh;
using EngineTexture = TrayRunner.Engine.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace TrayRunner.Desktop;

/// <summary>
/// GPU copies of the engine's meshes and textures, uploaded on first use and again only when their
/// version changes, so a steady frame uploads nothing.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class MeshEntry
    {
        public RlMesh Mesh;
        public int Version;
    }

    private sealed class TextureEntry
    {
        public RlTexture Texture;
        public int Version;
        public bool Smooth;
    }

    private readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private byte[] _pixelBuffer = [];

    /// <summary>The raylib mesh for <paramref name="mesh"/>; null when it cannot be drawn (empty, or too many vertices).</summary>
    public RlMesh? Mesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version) return entry.Mesh;
        if (entry is not null)
        {
            Raylib.UnloadMesh(entry.Mesh);
            _meshes.Remove(mesh);
        }
        // 16-bit indices: the largest mesh raylib draws without a special build.
        if (mesh.Vertices.Length == 0 || mesh.Vertices.Length > ushort.MaxValue || mesh.TriangleCount == 0) return null;
        var rl = new RlMesh(mesh.Vertices.Length, mesh.TriangleCount);
        // raylib frees these with its own allocator when the mesh is unloaded, so they come from it too.
        rl.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.Vertices.Length * 3 * sizeof(float)));
        rl.Normals = (float*)Raylib.MemAlloc((uint)(mesh.Vertices.Length * 3 * sizeof(float)));
        rl.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.Vertices.Length * 2 * sizeof(float)));
        rl.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        DrawSpace.FillMesh(mesh, rl);
        Raylib.UploadMesh(ref rl, false);
        _meshes[mesh] = new MeshEntry { Mesh = rl, Version = mesh.Version };
        return rl;
    }

    /// <summary>The raylib texture for <paramref name="texture"/>, uploaded or refreshed as needed.</summary>
    public RlTexture Texture(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                FillPixels(texture);
                fixed (byte* p = _pixelBuffer) Raylib.UpdateTexture(entry.Texture, p);
                entry.Version = texture.Version;
            }
            if (entry.Smooth != texture.Smooth)
            {
                Raylib.SetTextureFilter(entry.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                entry.Smooth = texture.Smooth;
            }
            return entry.Texture;
        }
        FillPixels(texture);
        RlTexture uploaded;
        fixed (byte* p = _pixelBuffer)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(uploaded, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);
        _textures[texture] = new TextureEntry { Texture = uploaded, Version = texture.Version, Smooth = texture.Smooth };
        return uploaded;
    }

    private void FillPixels(EngineTexture texture)
    {
        var needed = texture.Width * texture.Height * 4;
        if (_pixelBuffer.Length < needed) _pixelBuffer = new byte[needed];
        var px = texture.Pixels;
        for (var i = 0; i < px.Length; i++)
        {
            var c = DrawSpace.ToColor(px[i]);
            _pixelBuffer[i * 4] = c.R;
            _pixelBuffer[i * 4 + 1] = c.G;
            _pixelBuffer[i * 4 + 2] = c.B;
            _pixelBuffer[i * 4 + 3] = c.A;
        }
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Raylib.UnloadMesh(e.Mesh);
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _meshes.Clear();
        _textures.Clear();
    }
}
