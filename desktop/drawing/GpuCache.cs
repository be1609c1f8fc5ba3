using Raylib_cs;
using TrayRunner.Engine;
using EngineImage = TrayRunner.Engine.Image;
using EngineMesh = TrayRunner.Engine.Mesh;
using EngineTexture = TrayRunner.Engine.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace TrayRunner.Desktop;

/// <summary>
/// GPU copies of the engine's meshes and textures, by identity: uploaded on first use and again only
/// when their version changes, so a steady frame uploads nothing. Every scene load makes meshes and
/// textures of its own, so copies are also let go: <see cref="Sweep"/> keeps what a live renderer or
/// interface image still holds, or what was drawn lately, and unloads the rest (see <see cref="GpuLedger{TKey,TValue}"/>).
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

    private static readonly MeshKind[] CoarseKinds = [MeshKind.Sphere, MeshKind.Capsule, MeshKind.Cylinder];
    private readonly GpuLedger<EngineMesh, MeshEntry> _meshes = new();
    private readonly GpuLedger<EngineTexture, TextureEntry> _textures = new();
    private readonly List<MeshEntry> _releasedMeshes = new(64);
    private readonly List<TextureEntry> _releasedTextures = new(64);
    private byte[] _pixelBuffer = [];

    /// <summary>Mesh copies held on the GPU.</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>Texture copies held on the GPU.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Starts a new frame of the bookkeeping.</summary>
    public void NextFrame()
    {
        _meshes.NextFrame();
        _textures.NextFrame();
    }

    /// <summary>
    /// Marks what the loaded scene's renderers and images hold as wanted, uploading what is not on
    /// the GPU yet, then unloads every copy nobody wanted for <see cref="GpuLedgerPolicy.KeepFrames"/> frames, or,
    /// right after a scene swap (<paramref name="sceneChanged"/>), every copy the new scene does not hold.
    /// </summary>
    public void Sweep(Runtime runtime, bool sceneChanged)
    {
        var renderers = runtime.Registry.Of<Renderer>();
        MarkRenderers(renderers, 0, renderers.Count);
        MarkRestAndRelease(runtime, sceneChanged);
    }

    /// <summary>
    /// Frame <paramref name="frame"/> (0 to <see cref="GpuLedgerPolicy.SweepEvery"/> - 1) of a sweep
    /// spread over a period: marks its slice of the scene's renderers as wanted (uploading what is not
    /// on the GPU yet), and on the period's last frame marks the interface images and lets go of what
    /// nobody wanted, as <see cref="Sweep"/> does at once. A renderer the period's slices miss (the
    /// list shifted under them) is marked the period after, well inside the keep window.
    /// </summary>
    public void SweepSlice(Runtime runtime, int frame)
    {
        var renderers = runtime.Registry.Of<Renderer>();
        var (start, end) = GpuLedgerPolicy.Slice(renderers.Count, frame);
        MarkRenderers(renderers, start, end);
        if (frame == GpuLedgerPolicy.SweepEvery - 1) MarkRestAndRelease(runtime, sceneChanged: false);
    }

    // Uploading here rather than on first sight: the street's far houses would otherwise each
    // cost an upload (and its bookkeeping) in the middle of the run, as they come into view.
    private void MarkRenderers(IReadOnlyList<Renderer> renderers, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            var r = renderers[i];
            var mesh = r switch
            {
                MeshRenderer m => m.Mesh,
                SkinnedMeshRenderer s => s.SharedMesh,
                _ => null,
            };
            if (mesh is not null) Mesh(mesh);
            if (r.SharedMaterial?.Texture is { } texture) Texture(texture);
        }
    }

    private void MarkRestAndRelease(Runtime runtime, bool sceneChanged)
    {
        // The round primitives' coarse twins stand in for distant copies: kept up like the scene's own.
        foreach (var kind in CoarseKinds)
            if (EngineMesh.CoarsePrimitive(kind) is { } coarse) Mesh(coarse);
        var images = runtime.Registry.Of<EngineImage>();
        for (var i = 0; i < images.Count; i++)
            if (images[i].Texture is { } texture)
                Texture(texture);

        _meshes.Sweep(sceneChanged, _releasedMeshes);
        _textures.Sweep(sceneChanged, _releasedTextures);
        UnloadReleased();
    }

    /// <summary>The raylib mesh for <paramref name="mesh"/>; null when it cannot be drawn (empty, or too many vertices).</summary>
    public RlMesh? Mesh(EngineMesh mesh)
    {
        if (_meshes.TryUse(mesh, out var entry))
        {
            if (entry.Version == mesh.Version) return entry.Mesh;
            Unload(entry);
        }
        // 16-bit indices: the largest mesh raylib draws without a special build.
        if (mesh.Vertices.Length == 0 || mesh.Vertices.Length > ushort.MaxValue || mesh.TriangleCount == 0)
        {
            // Nothing on the GPU for it now; the entry stays, so a later version is uploaded in its place.
            if (entry is not null) entry.Version = int.MinValue;
            return null;
        }
        var rl = new RlMesh(mesh.Vertices.Length, mesh.TriangleCount);
        // raylib frees these with its own allocator when the mesh is unloaded, so they come from it too.
        rl.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.Vertices.Length * 3 * sizeof(float)));
        rl.Normals = (float*)Raylib.MemAlloc((uint)(mesh.Vertices.Length * 3 * sizeof(float)));
        rl.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.Vertices.Length * 2 * sizeof(float)));
        rl.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        DrawSpace.FillMesh(mesh, rl);
        Raylib.UploadMesh(ref rl, false);
        if (entry is null) _meshes.Add(mesh, new MeshEntry { Mesh = rl, Version = mesh.Version });
        else
        {
            entry.Mesh = rl;
            entry.Version = mesh.Version;
        }
        return rl;
    }

    /// <summary>The raylib texture for <paramref name="texture"/>, uploaded or refreshed as needed.</summary>
    public RlTexture Texture(EngineTexture texture) => Texture(texture, pinned: false);

    /// <summary>
    /// The raylib texture for a texture of the drawer's own, which a raylib material holds for good:
    /// it is never let go by a sweep.
    /// </summary>
    public RlTexture Pin(EngineTexture texture) => Texture(texture, pinned: true);

    private RlTexture Texture(EngineTexture texture, bool pinned)
    {
        if (_textures.TryUse(texture, out var entry))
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
            var image = new Raylib_cs.Image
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
        _textures.Add(texture, new TextureEntry { Texture = uploaded, Version = texture.Version, Smooth = texture.Smooth }, pinned);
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

    private void UnloadReleased()
    {
        for (var i = 0; i < _releasedMeshes.Count; i++) Unload(_releasedMeshes[i]);
        for (var i = 0; i < _releasedTextures.Count; i++) Raylib.UnloadTexture(_releasedTextures[i].Texture);
        _releasedMeshes.Clear();
        _releasedTextures.Clear();
    }

    // An entry whose mesh became undrawable holds nothing on the GPU.
    private static void Unload(MeshEntry entry)
    {
        if (entry.Mesh.VaoId != 0) Raylib.UnloadMesh(entry.Mesh);
        entry.Mesh = default;
    }

    public void Dispose()
    {
        _meshes.ReleaseAll(_releasedMeshes);
        _textures.ReleaseAll(_releasedTextures);
        UnloadReleased();
    }
}
