using Raylib_cs;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// The particle billboards of every playing system, with the shared material of the system's
/// <see cref="ParticleRenderer"/> (a plain soft dot without one), over everything else in the world.
/// </summary>
internal sealed class ParticlePass
{
    private readonly GpuCache _gpu;
    private readonly Engine.Texture2D _dotTexture = SoftDisc.Make(32, 0.6f);

    public ParticlePass(GpuCache gpu)
    {
        _gpu = gpu;
        // On the GPU from the start: the first sparks of a level do not wait for an upload.
        _gpu.Pin(_dotTexture);
    }

    /// <summary>Draws the live particles of <paramref name="systems"/> facing <paramref name="camera"/>.</summary>
    public void Draw(IReadOnlyList<ParticleSystem> systems, Camera3D camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < systems.Count; i++)
        {
            if (systems[i] is not { IsPlaying: true } ps || ps.IsDestroyed || !ps.Node.ActiveInHierarchy) continue;
            var renderer = ps.Node.GetComponent<ParticleRenderer>();
            if (renderer is { IsVisible: false }) continue;
            var material = renderer?.SharedMaterial;
            var texture = _gpu.Texture(material?.Texture ?? _dotTexture);
            var baseColor = material?.Color ?? Rgba.White;
            var flash = LitUniforms.FlashOf(material);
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
}
