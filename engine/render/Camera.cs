using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// A perspective camera looking along its node's forward axis (+z), up along the node's up axis.
/// The desktop draws the scene from the main camera: see <see cref="FindMain"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera's node.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane in world units.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane in world units.</summary>
    public float FarClip { get; set; } = 500f;

    /// <summary>The colour the frame is cleared to (the sky).</summary>
    public Rgba BackgroundColor { get; set; } = new(0.53f, 0.76f, 0.94f);

    /// <summary>The first enabled camera, on a node active in the hierarchy and tagged <see cref="MainCameraTag"/>, in creation order; null when there is none.</summary>
    public static Camera? FindMain(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var all = runtime.Registry.Of<Camera>();
        for (var i = 0; i < all.Count; i++)
            if (all[i] is { Enabled: true, IsDestroyed: false } c && c.Node.ActiveInHierarchy && c.Node.Tag == MainCameraTag)
                return c;
        return null;
    }

    /// <summary>World-to-view matrix (row-vector convention): the camera at the origin looking along +z, +y up.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position), out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Where <paramref name="world"/> appears on a screen of <paramref name="width"/> × <paramref name="height"/>
    /// pixels: x right and y down in pixels from the top-left corner, z the distance in front of the camera
    /// (negative when behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var v = Vector3.Transform(world, WorldToCamera);
        var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = width / (float)Math.Max(1, height);
        var depth = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        var ndcX = v.X * f / aspect / depth;
        var ndcY = v.Y * f / depth;
        return new Vector3((ndcX + 1f) * 0.5f * width, (1f - ndcY) * 0.5f * height, v.Z);
    }

    /// <summary>The ray from the camera through screen pixel <paramref name="screen"/> (y down), as origin and unit direction in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, int width, int height)
    {
        var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = width / (float)Math.Max(1, height);
        var ndcX = screen.X / width * 2f - 1f;
        var ndcY = 1f - screen.Y / height * 2f;
        var local = Vector3.Normalize(new Vector3(ndcX * aspect / f, ndcY / f, 1f));
        return (Node.Position, Vector3.Transform(local, Node.Rotation));
    }
}
