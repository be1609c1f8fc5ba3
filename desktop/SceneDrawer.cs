using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;
using EngineMaterial = TrayRunner.Engine.Material;
using EngineCamera = TrayRunner.Engine.Camera;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace TrayRunner.Desktop;

/// <summary>
/// Draws the scene from the main camera: every visible mesh lit by the scene's directional light,
/// soft round shadows on the ground, then the particle billboards. Solid meshes that share a mesh and
/// a look (colour, texture, flash, glow, brightness) go out as one instanced draw, and so do all the
/// shadows: every draw call has a cost of its own, on top of its triangles, and on a software renderer
/// hundreds of small ones add up to a good part of the frame.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    // Shadows are left off for flat things (the ground itself) and for things too large for a disc to read as a shadow.
    private const float ShadowMinHeight = 0.06f;
    private const float ShadowMaxWidth = 4.5f;

    private static readonly Rgba DefaultSky = new(0.53f, 0.76f, 0.94f);

    private readonly GpuCache _gpu;
    private readonly Shader _lit;
    private readonly RlMaterial _litMaterial;
    private readonly RlMaterial _shadowMaterial;
    private readonly LitUniforms _litUniforms;
    // Null where the driver would not build the instanced shaders: everything is then drawn one by one.
    private readonly Shader? _litInstanced;
    private readonly RlMaterial _litInstancedMaterial;
    private readonly LitUniforms _litInstancedUniforms;
    private readonly Shader? _shadowInstanced;
    private readonly RlMaterial _shadowInstancedMaterial;
    private readonly Raylib_cs.Texture2D _whiteTexture;
    private readonly Engine.Texture2D _shadowTexture;
    private readonly Engine.Texture2D _dotTexture;
    private readonly List<Renderer> _transparent = new();
    private readonly List<Bounds> _casterBounds = new();
    // This frame's batches, in the order their first member was met; the pool keeps them (and their
    // grow-only matrix arrays) from one frame to the next, and the index is cleared each frame so that
    // animated looks do not pile up keys.
    private readonly List<Batch> _batches = new();
    private readonly Dictionary<BatchKey, int> _batchIndex = new();
    private int _batchCount;
    private Matrix4x4[] _shadowTransforms = new Matrix4x4[64];

    public SceneDrawer(GpuCache gpu)
    {
        _gpu = gpu;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _litUniforms = new LitUniforms(_lit);

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _whiteTexture = _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;

        _shadowTexture = RadialTexture(64, 1.3f);
        _dotTexture = RadialTexture(32, 0.6f);
        _shadowMaterial = Raylib.LoadMaterialDefault();
        _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Texture(_shadowTexture);

        _litInstanced = LoadInstanced(Shaders.LitInstancedVertex, Shaders.LitFragment);
        _litInstancedMaterial = Raylib.LoadMaterialDefault();
        if (_litInstanced is { } litInstanced)
        {
            _litInstancedMaterial.Shader = litInstanced;
            _litInstancedUniforms = new LitUniforms(litInstanced);
        }
        else _litInstancedUniforms = _litUniforms;
        _shadowInstanced = LoadInstanced(Shaders.ShadowInstancedVertex, Shaders.ShadowInstancedFragment);
        _shadowInstancedMaterial = Raylib.LoadMaterialDefault();
        _shadowInstancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Texture(_shadowTexture);
        _shadowInstancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = DrawSpace.ToColor(ShadowTint);
        if (_shadowInstanced is { } shadowInstanced) _shadowInstancedMaterial.Shader = shadowInstanced;
    }

    private static readonly Rgba ShadowTint = new(0.05f, 0.06f, 0.10f);

    /// <summary>An instanced shader whose model matrix comes per instance; null if it did not build.</summary>
    private static Shader? LoadInstanced(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib falls back to its own shader when compiling or linking fails.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        var loc = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        if (loc < 0)
        {
            Raylib.UnloadShader(shader);
            return null;
        }
        // raylib's instanced draw feeds the per-instance matrices to the attribute found here.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
        return shader;
    }

    /// <summary>The camera drawn from in the last frame (for billboards), valid inside <see cref="Draw"/>.</summary>
    public Camera3D LastCamera { get; private set; }

    /// <summary>Clears the frame to the sky and draws the 3D scene; nothing but the sky without a main camera.</summary>
    public void Draw(Runtime runtime)
    {
        var camera = EngineCamera.FindMain(runtime);
        var sky = camera?.BackgroundColor ?? DefaultSky;
        Raylib.ClearBackground(DrawSpace.ToColor(sky));
        if (camera is null) return;

        var camNode = camera.Node;
        var eye = DrawSpace.ToDrawn(camNode.Position);
        var rlCamera = new Camera3D
        {
            Position = eye,
            Target = eye + DrawSpace.ToDrawn(camNode.Forward),
            Up = DrawSpace.ToDrawn(camNode.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        LastCamera = rlCamera;

        var light = Light.FindMain(runtime);
        var lightDir = DrawSpace.ToDrawn(light?.Direction ?? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)));
        var lightColor = light is null ? new Vector3(0.9f) : DrawSpace.ToVector3(light.Color) * light.Intensity;
        var ambient = light is null ? new Vector3(0.45f) : DrawSpace.ToVector3(light.AmbientColor);
        var far = camera.FarClip;
        var fogRange = new Vector2(far * 0.25f, far * 0.9f);
        _litUniforms.SetScene(lightDir, lightColor, ambient, eye, DrawSpace.ToVector3(sky), fogRange);
        if (_litInstancedUniforms != _litUniforms) _litInstancedUniforms.SetScene(lightDir, lightColor, ambient, eye, DrawSpace.ToVector3(sky), fogRange);

        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(rlCamera);

        _transparent.Clear();
        _casterBounds.Clear();
        BeginBatches();
        var view = camera.WorldToCamera;
        var frustum = new Frustum(camera, runtime.Screen.Width, runtime.Screen.Height);
        var all = runtime.Components;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not Renderer r || r is ParticleRenderer || !r.IsVisible) continue;
            var mesh = MeshOf(r);
            if (mesh is null) continue;
            var world = r.Node.LocalToWorld;
            var bounds = mesh.Bounds.Transformed(world);
            // What the camera cannot see costs a draw call all the same: leave it out here.
            if (!frustum.MaySee(Vector3.Transform(bounds.Center, view), bounds.Extents.Length())) continue;
            var material = r.SharedMaterial;
            if (material is not null && material.Color.A < 0.999f) _transparent.Add(r);
            else AddToBatch(mesh, material, world);
            if (r.CastShadows) _casterBounds.Add(bounds);
        }
        DrawBatches();

        DrawShadows(light?.Direction ?? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)));
        // See-through surfaces go after the solid ones so that what lies behind them is already there.
        for (var i = 0; i < _transparent.Count; i++) DrawMesh(MeshOf(_transparent[i])!, _transparent[i].SharedMaterial, _transparent[i].Node.LocalToWorld);
        DrawParticles(all, rlCamera);

        Raylib.EndMode3D();
    }

    private static Engine.Mesh? MeshOf(Renderer r) => r switch
    {
        MeshRenderer m => m.Mesh,
        SkinnedMeshRenderer s => s.SharedMesh,
        _ => null,
    };

    /// <summary>What decides whether two solid draws can share one instanced call.</summary>
    private readonly record struct BatchKey(uint Vao, uint Texture, uint Rgba, float Flash, float Emission, float Intensity)
    {
        public Color Color => new((byte)Rgba, (byte)(Rgba >> 8), (byte)(Rgba >> 16), (byte)(Rgba >> 24));
    }

    private static uint Packed(Color c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    /// <summary>One mesh in one look, and the drawn model matrix (raylib's layout) of every copy this frame.</summary>
    private sealed class Batch
    {
        public BatchKey Key;
        public RlMesh Mesh;
        public Raylib_cs.Texture2D Texture;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;

        public void Add(in Matrix4x4 drawnModel)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = drawnModel;
        }
    }

    private void BeginBatches()
    {
        for (var i = 0; i < _batchCount; i++) _batches[i].Count = 0;
        _batchCount = 0;
        _batchIndex.Clear();
    }

    private void AddToBatch(Engine.Mesh mesh, EngineMaterial? material, Matrix4x4 world)
    {
        var gpuMesh = _gpu.Mesh(mesh);
        if (gpuMesh is null) return;
        var texture = material?.Texture is { } tex ? _gpu.Texture(tex) : _whiteTexture;
        var key = new BatchKey(gpuMesh.Value.VaoId, texture.Id, Packed(DrawSpace.ToColor(material?.Color ?? Rgba.White)),
            FlashOf(material), EmissionOf(material), IntensityOf(material));
        if (!_batchIndex.TryGetValue(key, out var index))
        {
            index = _batchCount++;
            if (index == _batches.Count) _batches.Add(new Batch());
            var fresh = _batches[index];
            fresh.Key = key;
            fresh.Mesh = gpuMesh.Value;
            fresh.Texture = texture;
            _batchIndex.Add(key, index);
        }
        _batches[index].Add(DrawSpace.ToDrawnModel(world));
    }

    private void DrawBatches()
    {
        for (var i = 0; i < _batchCount; i++)
        {
            var batch = _batches[i];
            var key = batch.Key;
            // An instanced draw makes and frees a buffer for its matrices: not worth it for a lone copy.
            if (batch.Count == 1 || _litInstanced is null)
            {
                SetLook(_litMaterial, _litUniforms, batch.Texture, key);
                for (var k = 0; k < batch.Count; k++) Raylib.DrawMesh(batch.Mesh, _litMaterial, batch.Transforms[k]);
                continue;
            }
            SetLook(_litInstancedMaterial, _litInstancedUniforms, batch.Texture, key);
            fixed (Matrix4x4* transforms = batch.Transforms) Raylib.DrawMeshInstanced(batch.Mesh, _litInstancedMaterial, transforms, batch.Count);
        }
    }

    private static void SetLook(RlMaterial material, LitUniforms uniforms, Raylib_cs.Texture2D texture, in BatchKey key)
    {
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = key.Color;
        map->Texture = texture;
        uniforms.SetLook(key.Flash, key.Emission, key.Intensity);
    }

    private static float FlashOf(EngineMaterial? m) => m?.GetFloat(MaterialProperty.Flash) ?? 0f;
    private static float EmissionOf(EngineMaterial? m) => m?.GetFloat(MaterialProperty.Emission) ?? 0f;
    private static float IntensityOf(EngineMaterial? m) => m is not null && m.HasFloat(MaterialProperty.Intensity) ? m.GetFloat(MaterialProperty.Intensity) : 1f;

    private void DrawMesh(Engine.Mesh mesh, EngineMaterial? material, Matrix4x4 world)
    {
        var gpuMesh = _gpu.Mesh(mesh);
        if (gpuMesh is null) return;
        var map = &_litMaterial.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = DrawSpace.ToColor(material?.Color ?? Rgba.White);
        map->Texture = material?.Texture is { } tex ? _gpu.Texture(tex) : _whiteTexture;
        _litUniforms.SetLook(FlashOf(material), EmissionOf(material), IntensityOf(material));
        Raylib.DrawMesh(gpuMesh.Value, _litMaterial, DrawSpace.ToDrawnModel(world));
    }

    private void DrawShadows(Vector3 lightDirection)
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

    private void DrawParticles(IReadOnlyList<Component> all, Camera3D camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not ParticleSystem { IsPlaying: true } ps || !ps.Node.ActiveInHierarchy) continue;
            var renderer = ps.Node.GetComponent<ParticleRenderer>();
            if (renderer is { IsVisible: false }) continue;
            var material = renderer?.SharedMaterial;
            var texture = _gpu.Texture(material?.Texture ?? _dotTexture);
            var baseColor = material?.Color ?? Rgba.White;
            var flash = material?.GetFloat(MaterialProperty.Flash) ?? 0f;
            if (flash > 0) baseColor = Rgba.Lerp(baseColor, Rgba.White.WithAlpha(baseColor.A), flash);
            var particles = ps.Particles;
            for (var k = 0; k < particles.Length; k++)
            {
                var p = particles[k];
                var tint = DrawSpace.ToColor(baseColor.WithAlpha(baseColor.A * p.Alpha));
                Raylib.DrawBillboard(camera, texture, DrawSpace.ToDrawn(p.Position), p.Size, tint);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A white disc whose alpha falls off from the centre; <paramref name="softness"/> shapes the falloff.</summary>
    private static Engine.Texture2D RadialTexture(int size, float softness)
    {
        var t = new Engine.Texture2D(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = d >= 1f ? 0f : MathF.Pow(1f - d, softness) * MathF.Min(1f, (1f - d) * 8f);
                t.SetPixel(x, y, new Rgba(1, 1, 1, Math.Clamp(a * 1.6f, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_lit);
        if (_litInstanced is { } lit) Raylib.UnloadShader(lit);
        if (_shadowInstanced is { } shadow) Raylib.UnloadShader(shadow);
    }

    /// <summary>The lit shader's uniforms; the per-material ones are sent only when they change.</summary>
    private sealed class LitUniforms
    {
        private readonly Shader _shader;
        private readonly int _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogRange, _flash, _emission, _intensity;
        private float _lastFlash = float.NaN, _lastEmission = float.NaN, _lastIntensity = float.NaN;

        public LitUniforms(Shader shader)
        {
            _shader = shader;
            _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(shader, "ambient");
            _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
            _flash = Raylib.GetShaderLocation(shader, "flash");
            _emission = Raylib.GetShaderLocation(shader, "emission");
            _intensity = Raylib.GetShaderLocation(shader, "intensity");
        }

        public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector3 fogColor, Vector2 fogRange)
        {
            Raylib.SetShaderValue(_shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _viewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        }

        public void SetLook(float flash, float emission, float intensity)
        {
            // Most materials leave these at rest: set a uniform only when it differs from the last draw.
            if (flash != _lastFlash) Raylib.SetShaderValue(_shader, _flash, _lastFlash = flash, ShaderUniformDataType.Float);
            if (emission != _lastEmission) Raylib.SetShaderValue(_shader, _emission, _lastEmission = emission, ShaderUniformDataType.Float);
            if (intensity != _lastIntensity) Raylib.SetShaderValue(_shader, _intensity, _lastIntensity = intensity, ShaderUniformDataType.Float);
        }
    }

    /// <summary>The camera's view volume, for a cheap sphere-against-planes test in camera space.</summary>
    private readonly struct Frustum
    {
        private readonly float _near, _far, _cosH, _sinH, _cosV, _sinV;

        public Frustum(EngineCamera camera, int width, int height)
        {
            _near = camera.NearClip;
            _far = camera.FarClip;
            var tanV = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            var tanH = tanV * width / Math.Max(1, height);
            var v = MathF.Atan(tanV);
            var h = MathF.Atan(tanH);
            (_sinV, _cosV) = MathF.SinCos(v);
            (_sinH, _cosH) = MathF.SinCos(h);
        }

        /// <summary>False only when a sphere at <paramref name="c"/> (camera space, +z ahead) lies wholly outside.</summary>
        public bool MaySee(Vector3 c, float radius) =>
            c.Z + radius >= _near && c.Z - radius <= _far
            && MathF.Abs(c.X) * _cosH - c.Z * _sinH <= radius
            && MathF.Abs(c.Y) * _cosV - c.Z * _sinV <= radius;
    }
}
