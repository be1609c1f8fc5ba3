using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;
using EngineMaterial = TrayRunner.Engine.Material;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace TrayRunner.Desktop;

/// <summary>
/// The lit meshes of a frame. Solid meshes that share a mesh and a look (colour, texture, flash,
/// glow, brightness) go out as one instanced draw: every draw call has a cost of its own, on top of
/// its triangles, and on a software renderer hundreds of small ones add up to a good part of the
/// frame. See-through meshes are kept aside and drawn one by one after everything solid.
/// </summary>
internal sealed unsafe class MeshBatches : IDisposable
{
    private readonly GpuCache _gpu;
    private readonly Shader _lit;
    private readonly RlMaterial _litMaterial;
    private readonly LitUniforms _litUniforms;
    // Null where the driver would not build the instanced shader: everything is then drawn one by one.
    private readonly Shader? _litInstanced;
    private readonly RlMaterial _litInstancedMaterial;
    private readonly LitUniforms _litInstancedUniforms;
    private readonly Raylib_cs.Texture2D _whiteTexture;
    // This frame's solid copies by look, in the order each look was first met. The arrays are shared
    // by all looks and only grow, so looks coming and going (a flash fading) cost nothing.
    private readonly InstanceGroups<BatchKey, BatchDraw> _batches = new(256, 2048);
    // Room for the fading gates and crowd of the level's end from the start: growing it mid-level
    // was a 24 KB frame.
    private readonly List<Transparent> _transparent = new(512);

    public MeshBatches(GpuCache gpu)
    {
        _gpu = gpu;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _litUniforms = new LitUniforms(_lit);
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _whiteTexture = _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;

        _litInstanced = InstancedShader.Load(Shaders.LitInstancedVertex, Shaders.LitFragment);
        _litInstancedMaterial = Raylib.LoadMaterialDefault();
        if (_litInstanced is { } litInstanced)
        {
            _litInstancedMaterial.Shader = litInstanced;
            _litInstancedUniforms = new LitUniforms(litInstanced);
        }
        else _litInstancedUniforms = _litUniforms;
    }

    /// <summary>Sets this frame's light, eye and haze on both lit shaders.</summary>
    public void SetScene(in SceneLighting scene)
    {
        _litUniforms.SetScene(scene);
        if (_litInstancedUniforms != _litUniforms) _litInstancedUniforms.SetScene(scene);
    }

    /// <summary>Mesh draw calls issued since <see cref="Begin"/> (an instanced batch is one).</summary>
    public int DrawCalls { get; private set; }

    // Round primitives drawn smaller than this (radius, pixels) go out as their coarse twins: at
    // that size their outline of twelve segments lies within half a pixel of the fine one.
    private const float CoarseBelowPixels = 10f;

    /// <summary>
    /// The on-screen radius, in pixels, of the renderer whose meshes are queued next (the scene
    /// drawer sets it per renderer); the shared sphere, capsule and cylinder go out coarse below
    /// <see cref="CoarseBelowPixels"/>.
    /// </summary>
    public float PixelRadius { get; set; } = float.MaxValue;

    /// <summary>Mesh copies drawn since <see cref="Begin"/>.</summary>
    public int Copies { get; private set; }

    /// <summary>Triangles drawn since <see cref="Begin"/>.</summary>
    public long Triangles { get; private set; }

    public void Begin()
    {
        DrawCalls = 0;
        Copies = 0;
        Triangles = 0;
        _batches.Clear();
        _transparent.Clear();
    }

    /// <summary>
    /// Queues <paramref name="mesh"/> with <paramref name="material"/> under <paramref name="world"/> (the node's
    /// local-to-world); <paramref name="fade"/> below 1 draws it see-through, its alpha multiplied by it.
    /// </summary>
    public void Add(Engine.Mesh mesh, EngineMaterial? material, in Matrix4x4 world, float fade = 1f)
    {
        if (fade < 0.999f || material is not null && material.Color.A < 0.999f)
        {
            if (fade <= 0.001f) return;
            _transparent.Add(new Transparent(mesh, material ?? FadedDefault, world, fade));
            return;
        }
        if (PixelRadius < CoarseBelowPixels && mesh.Kind is MeshKind.Sphere or MeshKind.Capsule or MeshKind.Cylinder
            && ReferenceEquals(mesh, Engine.Mesh.Primitive(mesh.Kind)) && Engine.Mesh.CoarsePrimitive(mesh.Kind) is { } coarse)
            mesh = coarse;
        var gpuMesh = _gpu.Mesh(mesh);
        if (gpuMesh is null) return;
        var texture = material?.Texture is { } tex ? _gpu.Texture(tex) : _whiteTexture;
        var key = new BatchKey(gpuMesh.Value.VaoId, texture.Id, Packed(DrawSpace.ToColor(material?.Color ?? Rgba.White)),
            LitUniforms.FlashOf(material), LitUniforms.EmissionOf(material), LitUniforms.IntensityOf(material));
        _batches.Add(key, new BatchDraw(gpuMesh.Value, texture), DrawSpace.ToDrawnModel(world));
    }

    /// <summary>Draws every solid batch queued this frame.</summary>
    public void DrawSolid()
    {
        _batches.Seal();
        var matrices = _batches.Matrices;
        for (var i = 0; i < _batches.Count; i++)
        {
            ref readonly var batch = ref _batches[i];
            var key = batch.Key;
            var mesh = batch.Info.Mesh;
            // An instanced draw makes and frees a buffer for its matrices: not worth it for a lone copy.
            if (batch.Count == 1 || _litInstanced is null)
            {
                SetLook(_litMaterial, _litUniforms, batch.Info.Texture, key);
                for (var k = 0; k < batch.Count; k++) Raylib.DrawMesh(mesh, _litMaterial, matrices[batch.Start + k]);
                DrawCalls += batch.Count;
                Copies += batch.Count;
                Triangles += (long)mesh.TriangleCount * batch.Count;
                continue;
            }
            SetLook(_litInstancedMaterial, _litInstancedUniforms, batch.Info.Texture, key);
            fixed (Matrix4x4* transforms = &matrices[batch.Start]) Raylib.DrawMeshInstanced(mesh, _litInstancedMaterial, transforms, batch.Count);
            DrawCalls++;
            Copies += batch.Count;
            Triangles += (long)mesh.TriangleCount * batch.Count;
        }
    }

    /// <summary>
    /// Draws the see-through meshes in the order they were queued. They go after the solid ones so
    /// that what lies behind them is already there.
    /// </summary>
    public void DrawTransparent()
    {
        for (var i = 0; i < _transparent.Count; i++)
        {
            var (mesh, material, world, fade) = _transparent[i];
            var gpuMesh = _gpu.Mesh(mesh);
            if (gpuMesh is null) continue;
            var map = &_litMaterial.Maps[(int)MaterialMapIndex.Albedo];
            var color = material.Color;
            map->Color = DrawSpace.ToColor(fade < 1f ? color with { A = color.A * fade } : color);
            map->Texture = material.Texture is { } tex ? _gpu.Texture(tex) : _whiteTexture;
            _litUniforms.SetLook(LitUniforms.FlashOf(material), LitUniforms.EmissionOf(material), LitUniforms.IntensityOf(material));
            Raylib.DrawMesh(gpuMesh.Value, _litMaterial, DrawSpace.ToDrawnModel(world));
            DrawCalls++;
            Copies++;
            Triangles += gpuMesh.Value.TriangleCount;
        }
    }

    private static void SetLook(RlMaterial material, LitUniforms uniforms, Raylib_cs.Texture2D texture, in BatchKey key)
    {
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = key.Color;
        map->Texture = texture;
        uniforms.SetLook(key.Flash, key.Emission, key.Intensity);
    }

    private static uint Packed(Color c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    public void Dispose()
    {
        Raylib.UnloadShader(_lit);
        if (_litInstanced is { } lit) Raylib.UnloadShader(lit);
    }

    /// <summary>What decides whether two solid draws can share one instanced call.</summary>
    private readonly record struct BatchKey(uint Vao, uint Texture, uint Rgba, float Flash, float Emission, float Intensity)
    {
        public Color Color => new((byte)Rgba, (byte)(Rgba >> 8), (byte)(Rgba >> 16), (byte)(Rgba >> 24));
    }

    /// <summary>What a batch is drawn with: the uploaded mesh and texture its key names.</summary>
    private readonly record struct BatchDraw(RlMesh Mesh, Raylib_cs.Texture2D Texture);

    private readonly record struct Transparent(Engine.Mesh Mesh, EngineMaterial Material, Matrix4x4 World, float Fade);

    // What a faded mesh without a material of its own is drawn with: the plain white look.
    private static readonly EngineMaterial FadedDefault = new("Default", Rgba.White);
}
