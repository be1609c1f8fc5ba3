using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;
using EngineMaterial = TrayRunner.Engine.Material;
using EngineCamera = TrayRunner.Engine.Camera;
using RlMaterial = Raylib_cs.Material;

namespace TrayRunner.Desktop;

/// <summary>
/// Draws the scene from the main camera: every visible mesh lit by the scene's directional light,
/// soft round shadows on the ground, then the particle billboards.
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
    private readonly Raylib_cs.Texture2D _whiteTexture;
    private readonly Engine.Texture2D _shadowTexture;
    private readonly Engine.Texture2D _dotTexture;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange, _locFlash, _locEmission, _locIntensity;
    private readonly List<Renderer> _transparent = new();
    private readonly List<Renderer> _casters = new();
    private readonly List<Bounds> _casterBounds = new();
    private float _lastFlash = float.NaN, _lastEmission = float.NaN, _lastIntensity = float.NaN;

    public SceneDrawer(GpuCache gpu)
    {
        _gpu = gpu;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locFlash = Raylib.GetShaderLocation(_lit, "flash");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locIntensity = Raylib.GetShaderLocation(_lit, "intensity");

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _whiteTexture = _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;

        _shadowTexture = RadialTexture(64, 1.3f);
        _dotTexture = RadialTexture(32, 0.6f);
        _shadowMaterial = Raylib.LoadMaterialDefault();
        _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Texture(_shadowTexture);
    }

    /// <summary>The camera drawn from in the last frame (for billboards), valid inside <see cref="Draw"/>.</summary>
    public Camera3D LastCamera { get; private set; }

    /// <summary>Clears the frame to the sky and draws the 3D scene; nothing but the sky without a main camera.</summary>
    public void Draw(Runtime runtime)
    {
        var camera = EngineCamera.FindMain(runtime);
        var sky = camera?.BackgroundColor ?? DefaultSky;
        Raylib.ClearBackground(Convert.ToColor(sky));
        if (camera is null) return;

        var camNode = camera.Node;
        var eye = Convert.ToDrawn(camNode.Position);
        var rlCamera = new Camera3D
        {
            Position = eye,
            Target = eye + Convert.ToDrawn(camNode.Forward),
            Up = Convert.ToDrawn(camNode.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        LastCamera = rlCamera;

        var light = Light.FindMain(runtime);
        var lightDir = Convert.ToDrawn(light?.Direction ?? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)));
        var lightColor = light is null ? new Vector3(0.9f) : Convert.ToVector3(light.Color) * light.Intensity;
        var ambient = light is null ? new Vector3(0.45f) : Convert.ToVector3(light.AmbientColor);
        Raylib.SetShaderValue(_lit, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogColor, Convert.ToVector3(sky), ShaderUniformDataType.Vec3);
        var far = camera.FarClip;
        Raylib.SetShaderValue(_lit, _locFogRange, new Vector2(far * 0.25f, far * 0.9f), ShaderUniformDataType.Vec2);

        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(rlCamera);

        _transparent.Clear();
        _casters.Clear();
        _casterBounds.Clear();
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
            else DrawMesh(mesh, material, world);
            if (r.CastShadows)
            {
                _casters.Add(r);
                _casterBounds.Add(bounds);
            }
        }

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

    private void DrawMesh(Engine.Mesh mesh, EngineMaterial? material, Matrix4x4 world)
    {
        var gpuMesh = _gpu.Mesh(mesh);
        if (gpuMesh is null) return;
        var map = &_litMaterial.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = Convert.ToColor(material?.Color ?? Rgba.White);
        map->Texture = material?.Texture is { } tex ? _gpu.Texture(tex) : _whiteTexture;
        var flash = material?.GetFloat("_Flash") ?? 0f;
        var emission = material?.GetFloat("_Emission") ?? 0f;
        var intensity = material is not null && material.HasFloat("_Intensity") ? material.GetFloat("_Intensity") : 1f;
        // Most materials leave these at rest: set a uniform only when it differs from the last draw.
        if (flash != _lastFlash) Raylib.SetShaderValue(_lit, _locFlash, _lastFlash = flash, ShaderUniformDataType.Float);
        if (emission != _lastEmission) Raylib.SetShaderValue(_lit, _locEmission, _lastEmission = emission, ShaderUniformDataType.Float);
        if (intensity != _lastIntensity) Raylib.SetShaderValue(_lit, _locIntensity, _lastIntensity = intensity, ShaderUniformDataType.Float);
        Raylib.DrawMesh(gpuMesh.Value, _litMaterial, Convert.ToDrawnModel(world));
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
        for (var i = 0; i < _casters.Count; i++)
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
            _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToColor(new Rgba(0.05f, 0.06f, 0.10f, alpha));
            var grow = diameter / width;
            var world = Matrix4x4.CreateScale(MathF.Max(size.X, width * 0.6f) * grow, 1f, MathF.Max(size.Z, width * 0.6f) * grow)
                        * Matrix4x4.CreateTranslation(b.Center.X + shift.X, groundY + 0.015f, b.Center.Z + shift.Z);
            Raylib.DrawMesh(plane.Value, _shadowMaterial, Convert.ToDrawnModel(world));
        }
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
            var flash = material?.GetFloat("_Flash") ?? 0f;
            if (flash > 0) baseColor = Rgba.Lerp(baseColor, Rgba.White.WithAlpha(baseColor.A), flash);
            var particles = ps.Particles;
            for (var k = 0; k < particles.Length; k++)
            {
                var p = particles[k];
                var tint = Convert.ToColor(baseColor.WithAlpha(baseColor.A * p.Alpha));
                Raylib.DrawBillboard(camera, texture, Convert.ToDrawn(p.Position), p.Size, tint);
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
