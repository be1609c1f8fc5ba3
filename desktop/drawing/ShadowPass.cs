using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;
using RlMaterial = Raylib_cs.Material;

namespace TrayRunner.Desktop;

/// <summary>
/// Soft round shadows on the ground under the renderers that cast them, all in one instanced draw
/// where the driver allows: a disc sized from each caster's world box, leaning a little away from the sun.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    // Shadows are left off for flat things (the ground itself) and for things too large for a disc to read as a shadow.
    private const float ShadowMinHeight = 0.06f;
    private const float ShadowMaxWidth = 4.5f;
    private static readonly Rgba ShadowTint = DesktopPalette.Scene.ShadowTint;

    private readonly GpuCache _gpu;
    private readonly RlMaterial _shadowMaterial;
    // Null where the driver would not build the instanced shader: discs are then drawn one by one.
    private readonly Shader? _shadowInstanced;
    private readonly RlMaterial _shadowInstancedMaterial;
    // Room for every caster of the busiest frame from the start: growing it mid-level was a 12 KB
    // and then a 24 KB frame.
    private readonly List<Bounds> _casterBounds = new(2048);
    // Room for the discs of a busy street from the start, so the array does not grow mid-level.
    private Matrix4x4[] _shadowTransforms = new Matrix4x4[1024];

    public ShadowPass(GpuCache gpu)
    {
        _gpu = gpu;
        var disc = SoftDisc.Make(64, 1.3f);
        _shadowMaterial = Raylib.LoadMaterialDefault();
        var discTexture = _gpu.Pin(disc);
        _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = discTexture;

        _shadowInstanced = InstancedShader.Load(Shaders.ShadowInstancedVertex, Shaders.ShadowInstancedFragment);
        _shadowInstancedMaterial = Raylib.LoadMaterialDefault();
        _shadowInstancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = discTexture;
        _shadowInstancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = DrawSpace.ToColor(ShadowTint);
        if (_shadowInstanced is { } shadowInstanced) _shadowInstancedMaterial.Shader = shadowInstanced;
    }

    /// <summary>Discs drawn in the last frame.</summary>
    public int Discs { get; private set; }

    /// <summary>Forgets last frame's casters.</summary>
    public void Begin()
    {
        _casterBounds.Clear();
        Discs = 0;
    }

    /// <summary>A caster this frame, by its world box.</summary>
    public void AddCaster(in Bounds worldBounds) => _casterBounds.Add(worldBounds);

    /// <summary>Draws this frame's discs; <paramref name="lightDirection"/> is the sun's travel in world space.</summary>
    public void Draw(Vector3 lightDirection)
    {
        // The disc leans away from the sun a little, so it peeks out from under the object.
        var away = new Vector3(lightDirection.X, 0, lightDirection.Z);
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.Zero;
        var plane = _gpu.Mesh(Engine.Mesh.Plane);
        if (plane is null) return;
        // Shadows darken what is already there and must not hide each other: no depth writes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var shadows = 0;
        for (var i = 0; i < _casterBounds.Count; i++)
        {
            var b = _casterBounds[i];
            var size = b.Size;
            var width = MathF.Max(size.X, size.Z);
            if (size.Y < ShadowMinHeight || width > ShadowMaxWidth || width <= 0.01f) continue;
            var bottom = b.Min.Y;
            // Resting things get a shadow at their feet; floating ones a fainter, wider one on the ground below.
            var groundY = MathF.Min(MathF.Max(bottom, 0f), 0.12f);
            var lift = MathF.Max(0f, bottom - groundY);
            var alpha = 0.5f / (1f + lift * 0.6f);
            var diameter = width * (1.45f + lift * 0.08f);
            var shift = away * MathF.Min(size.Y + lift, 2.5f) * 0.22f;
            var tint = DrawSpace.ToColor(ShadowTint.WithAlpha(alpha));
            var grow = diameter / width;
            var world = Matrix4x4.CreateScale(MathF.Max(size.X, width * 0.6f) * grow, 1f, MathF.Max(size.Z, width * 0.6f) * grow)
                        * Matrix4x4.CreateTranslation(b.Center.X + shift.X, groundY + 0.015f, b.Center.Z + shift.Z);
            var drawn = DrawSpace.ToDrawnModel(world);
            Discs++;
            if (_shadowInstanced is null)
            {
                _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
                Raylib.DrawMesh(plane.Value, _shadowMaterial, drawn);
                continue;
            }
            // The same 8-bit darkness a per-disc colour would have had, so the discs look as before.
            drawn.M41 = tint.A / 255f;
            if (shadows == _shadowTransforms.Length) Array.Resize(ref _shadowTransforms, shadows * 2);
            _shadowTransforms[shadows++] = drawn;
        }
        // All discs share one colour and blend the same way, so the order they land in does not matter.
        if (shadows > 0)
            fixed (Matrix4x4* transforms = _shadowTransforms) Raylib.DrawMeshInstanced(plane.Value, _shadowInstancedMaterial, transforms, shadows);
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (_shadowInstanced is { } shadow) Raylib.UnloadShader(shadow);
    }
}
