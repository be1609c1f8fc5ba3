using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Desktop;

/// <summary>
/// Does before play what the drawing would otherwise do for the first time in the middle of a
/// level, where each first time was a frame that allocated (and some a visible hitch): the library
/// calls that allocate on their first use, the textures the level only swaps in late (the crowd's
/// emoji faces), and the letters of the world labels that arrive with the end zone.
/// </summary>
internal sealed class DrawWarmup
{
    private readonly SceneDrawer _scene;
    private readonly List<TextRenderer> _labels = new(16);

    public DrawWarmup(SceneDrawer scene) => _scene = scene;

    /// <summary>
    /// Once, after the window opened and before the first level: calls every drawing-library entry
    /// point the frame loop may first need only mid-level (billboards, see-through meshes, clipped
    /// and rounded shapes, a label's letters drawn into a texture, a texture refreshed or freed, a
    /// mesh freed), so their one-off binding is paid here; and puts the level's swapped-in textures
    /// on the GPU for the run.
    /// </summary>
    public void AtStart(GpuCache gpu, UiFont font, LevelAssets assets)
    {
        ExerciseLibrary(font);
        foreach (var face in assets.Emojis)
            if (face.Texture is { } texture)
                gpu.Pin(texture);
    }

    /// <summary>
    /// After each scene load's first drawn frame: draws the letters of every world label the level
    /// will clone in later (the end zone's), and keeps them for the run.
    /// </summary>
    public void AfterLoad()
    {
        if (GameManager.instance?.endStage is not { } end) return;
        _labels.Clear();
        end.Root.GetComponentsInChildren(_labels);
        for (var i = 0; i < _labels.Count; i++)
            if (_labels[i].Text.Length > 0)
                _scene.KeepLabel(_labels[i].Text);
        _labels.Clear();
    }

    // Each entry point of the drawing library allocates a little the first time it is called (its
    // binding is made then), and some are first needed only when a level is well under way: the
    // first sparks, the first see-through gate, the first label let go, the first dimmed panel. One
    // of each is drawn here into a few pixels off screen, so the level meets them all bound.
    private static unsafe void ExerciseLibrary(UiFont font)
    {
        var pixels = stackalloc byte[4 * 4 * 4];
        var image = new Raylib_cs.Image { Data = pixels, Width = 4, Height = 4, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UpdateTexture(texture, pixels);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);

        var target = Raylib.LoadRenderTexture(8, 8);
        var material = Raylib.LoadMaterialDefault();
        var mesh = Raylib.GenMeshCube(1f, 1f, 1f);
        var white = Color.White;
        var camera = new Camera3D { Position = new Vector3(0f, 0f, 4f), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective };
        var letters = "Ag0\0"u8;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(white);
        Rlgl.SetClipPlanes(0.1f, 100f);
        Raylib.BeginMode3D(camera);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(0f, 0f, 0f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(0f, 1f, 0f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(1f, 0f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.DrawBillboard(camera, texture, Vector3.Zero, 1f, white);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        var box = new Rectangle(1f, 1f, 4f, 4f);
        Raylib.BeginScissorMode(0, 0, 4, 4);
        Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, 4f, 4f), box, Vector2.Zero, 0f, white);
        Raylib.EndScissorMode();
        Raylib.DrawRectangle(0, 0, 2, 2, white);
        Raylib.DrawRectangleRec(box, white);
        Raylib.DrawRectangleRounded(box, 0.5f, 4, white);
        Raylib.DrawRectangleRoundedLinesEx(box, 0.5f, 4, 1f, white);
        Raylib.DrawEllipse(4, 4, 2f, 1f, white);
        Raylib.DrawCircleV(new Vector2(4f, 4f), 2f, white);
        Raylib.DrawLineEx(Vector2.Zero, new Vector2(4f, 4f), 1f, white);
        Raylib.DrawTriangle(new Vector2(0f, 0f), new Vector2(0f, 4f), new Vector2(4f, 4f), white);
        var fan = stackalloc Vector2[4];
        fan[0] = new Vector2(2f, 2f);
        fan[1] = new Vector2(0f, 0f);
        fan[2] = new Vector2(0f, 4f);
        fan[3] = new Vector2(4f, 4f);
        Raylib.DrawTriangleFan(fan, 4, white);
        TextPen.Draw(font, letters, Vector2.Zero, TextPen.TopLeft, 4f, white, shadow: white, shadowDrop: 1f);
        Raylib.EndTextureMode();

        // What a world label's letters go through on their way to a texture of their own.
        fixed (byte* p = letters)
        {
            var text = Raylib.ImageTextEx(font.Font, (sbyte*)p, 8f, 0f, white);
            if (text.Width > 0 && text.Height > 0)
            {
                Raylib.ImageFormat(ref text, PixelFormat.UncompressedR8G8B8A8);
                Raylib.ImageResizeCanvas(ref text, text.Width + 2, text.Height + 2, 1, 1, Color.Blank);
            }
            Raylib.UnloadImage(text);
        }
        Raylib.UnloadMesh(mesh);
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadTexture(texture);
    }
}
