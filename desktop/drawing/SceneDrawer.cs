using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;
using EngineCamera = TrayRunner.Engine.Camera;

namespace TrayRunner.Desktop;

/// <summary>
/// Draws the scene from the main camera, pass by pass: the sky; every visible renderer the camera may
/// see, handed to the drawer registered for its kind; then the solid meshes in instanced batches,
/// the ground shadows, the see-through meshes, the world labels and last the particle billboards.
/// Renderers, particle systems, the camera and the light come from the runtime's registry lists.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));

    private readonly MeshBatches _meshes;
    private readonly ShadowPass _shadows;
    private readonly WorldTextTextures _textTextures;
    private readonly WorldTextPass _text;
    private readonly ParticlePass _particles;
    private readonly RendererDrawerTable _drawers;
    private readonly GpuCache _gpu;
    // What would cover less than this radius on screen (pixels) is left out: a finger or a
    // pickup a street away is not there to the eye, and on a software renderer every copy costs.
    private const float MinPixelRadius = 0.75f;
    // Ground shadows only this far from the eye (world units): further ones are specks in the haze.
    private const float ShadowDistance = 80f;
    private int _framesSinceSweep;
    // The runtime's scene count at the last frame drawn: a different one means a new scene was loaded.
    private int _drawnGeneration;

    public SceneDrawer(GpuCache gpu, UiFont font, ILog log)
    {
        _gpu = gpu;
        _meshes = new MeshBatches(gpu);
        _shadows = new ShadowPass(gpu);
        _textTextures = new WorldTextTextures(font);
        _text = new WorldTextPass(_textTextures);
        _particles = new ParticlePass(gpu);
        _drawers = new RendererDrawerTable(log);
        _drawers.Register<MeshRenderer>(new MeshRendererDrawer(_meshes));
        _drawers.Register<SkinnedMeshRenderer>(new SkinnedMeshRendererDrawer(_meshes));
        _drawers.Register<TextRenderer>(_text);
        _drawers.DrawnElsewhere<ParticleRenderer>();
    }

    /// <summary>True when the last frame drawn was the first of a newly loaded scene (the runtime's scene generation moved).</summary>
    public bool SceneChanged { get; private set; }

    /// <summary>
    /// True when the last frame drawn swept the GPU caches (see <see cref="GpuLedgerPolicy"/>): the
    /// cue for the other caches of the frame, the canvas's, to sweep too.
    /// </summary>
    public bool Swept { get; private set; }

    /// <summary>Lit mesh draw calls of the last frame drawn (for the frame overlay).</summary>
    public int MeshDrawCalls => _meshes.DrawCalls;

    /// <summary>Lit mesh copies drawn in the last frame (an instanced batch counts each of its copies).</summary>
    public int MeshCopies => _meshes.Copies;

    /// <summary>Triangles of the lit meshes drawn in the last frame.</summary>
    public long Triangles => _meshes.Triangles;

    /// <summary>Ground shadow discs drawn in the last frame.</summary>
    public int ShadowDiscs => _shadows.Discs;

    /// <summary>Clears the frame to the sky and draws the 3D scene; nothing but the sky without a main camera.</summary>
    public void Draw(Runtime runtime)
    {
        var camera = EngineCamera.FindMain(runtime);
        SweepGpu(runtime);
        var sky = camera?.BackgroundColor ?? DesktopPalette.Scene.FallbackSky;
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

        var light = Light.FindMain(runtime);
        var lightDirection = light?.Direction ?? DefaultLightDirection;
        var far = camera.FarClip;
        _meshes.SetScene(new SceneLighting(
            DrawSpace.ToDrawn(lightDirection),
            light is null ? new Vector3(0.9f) : DrawSpace.ToVector3(light.Color) * light.Intensity,
            light is null ? new Vector3(0.45f) : DrawSpace.ToVector3(light.AmbientColor),
            eye,
            DrawSpace.ToVector3(sky),
            new Vector2(far * 0.25f, far * 0.9f)));

        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(rlCamera);

        _meshes.Begin();
        _shadows.Begin();
        _text.Begin();
        Queue(runtime.Registry.Of<Renderer>(), camera, new Frustum(camera, runtime.Screen.Width, runtime.Screen.Height));

        _meshes.DrawSolid();
        _shadows.Draw(lightDirection);
        _meshes.DrawTransparent();
        _text.Draw(camera);
        _particles.Draw(runtime.Registry.Of<ParticleSystem>(), rlCamera);

        Raylib.EndMode3D();
    }

    // Lets go of GPU copies the scene no longer holds: at once after a scene swap, else every so often.
    private void SweepGpu(Runtime runtime)
    {
        _gpu.NextFrame();
        _textTextures.NextFrame();
        var changed = runtime.SceneGeneration != _drawnGeneration;
        _drawnGeneration = runtime.SceneGeneration;
        SceneChanged = changed;
        if (changed)
        {
            // A new scene: everything the old one held and the new one does not goes at once.
            Swept = true;
            _framesSinceSweep = 0;
            _gpu.Sweep(runtime, sceneChanged: true);
            _textTextures.Sweep(runtime, sceneChanged: true);
            return;
        }
        // Otherwise the look over the street's renderers is spread over the sweep period.
        var frame = _framesSinceSweep++;
        Swept = frame == GpuLedgerPolicy.SweepEvery - 1;
        _gpu.SweepSlice(runtime, frame);
        if (!Swept) return;
        _framesSinceSweep = 0;
        _textTextures.Sweep(runtime, sceneChanged: false);
    }

    // Hands each visible renderer the camera may see to its kind's drawer, and its box to the shadows.
    private void Queue(IReadOnlyList<Renderer> renderers, EngineCamera camera, Frustum frustum)
    {
        var view = camera.WorldToCamera;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || _drawers.For(r) is not { } drawer) continue;
            var world = r.Node.LocalToWorld;
            var bounds = r.LocalBounds.Transformed(world);
            var centre = Vector3.Transform(bounds.Center, view);
            var radius = bounds.Extents.Length();
            if (!frustum.MaySee(centre, radius)) continue;
            if (centre.Z > radius && frustum.Smaller(centre.Z, radius, MinPixelRadius)) continue;
            // Near or straddling the eye: full detail.
            _meshes.PixelRadius = centre.Z > radius ? frustum.PixelRadius(centre.Z, radius) : float.MaxValue;
            drawer.Add(r, world);
            if (r.CastShadows && centre.Z - radius < ShadowDistance) _shadows.AddCaster(bounds);
        }
    }

    /// <summary>Draws the letters of <paramref name="text"/> now, if no label has shown them yet, and keeps them for the run.</summary>
    public void KeepLabel(string text) => _textTextures.Keep(text);

    public void Dispose()
    {
        _textTextures.Dispose();
        _shadows.Dispose();
        _meshes.Dispose();
    }
}
