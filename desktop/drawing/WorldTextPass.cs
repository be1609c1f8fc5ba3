using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;
using EngineCamera = TrayRunner.Engine.Camera;

namespace TrayRunner.Desktop;

/// <summary>
/// World labels (<see cref="TextRenderer"/>): each a quad with its text's cached texture, unlit in
/// the label's colour, hidden by what stands in front of it. The corners are worked out in the
/// game's world and only then mapped to drawn space point by point, so the letters read along the
/// world's +x (the screen's right) and never come out mirrored by the drawn frame's flipped z.
/// </summary>
internal sealed class WorldTextPass : IRendererDrawer
{
    private readonly WorldTextTextures _textures;
    private readonly List<Queued> _queued = new(32);

    public WorldTextPass(WorldTextTextures textures) => _textures = textures;

    /// <summary>Forgets last frame's labels.</summary>
    public void Begin() => _queued.Clear();

    public void Add(Renderer renderer, in Matrix4x4 world)
    {
        var label = (TextRenderer)renderer;
        if (label.Text.Length == 0 || label.Color.A * label.Fade <= 0.001f || label.FontSize <= 0f) return;
        _queued.Add(new Queued(label, world));
    }

    /// <summary>Draws this frame's labels; billboards turn to <paramref name="camera"/>.</summary>
    public void Draw(EngineCamera camera)
    {
        if (_queued.Count == 0) return;
        var camRight = camera.Node.Right;
        var camUp = camera.Node.Up;
        Rlgl.DrawRenderBatchActive();
        // Letters must not hide each other's see-through margins, and a sign is seen from both sides.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _queued.Count; i++)
        {
            var (label, world) = _queued[i];
            if (!_textures.TryGet(label.Text, out var entry)) continue;
            var half = entry.SizeInCaps * (label.FontSize * 0.5f);
            // The node's own x and y axes (scale included) span a planar label; a billboard takes the
            // camera's, scaled as the node's would be.
            var centre = world.Translation;
            var right = new Vector3(world.M11, world.M12, world.M13);
            var up = new Vector3(world.M21, world.M22, world.M23);
            if (label.Billboard)
            {
                right = camRight * right.Length();
                up = camUp * up.Length();
            }
            right *= half.X;
            up *= half.Y;
            var color = DrawSpace.ToColor(label.Fade < 1f ? label.Color with { A = label.Color.A * label.Fade } : label.Color);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(entry.Texture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            // Texture rows run top to bottom, so v = 0 is the top edge of the letters.
            Corner(centre - right + up, 0f, 0f);
            Corner(centre - right - up, 0f, 1f);
            Corner(centre + right - up, 1f, 1f);
            Corner(centre + right + up, 1f, 0f);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Corner(Vector3 world, float u, float v)
    {
        var drawn = DrawSpace.ToDrawn(world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(drawn.X, drawn.Y, drawn.Z);
    }

    private readonly record struct Queued(TextRenderer Label, Matrix4x4 World);
}
