using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>The main camera: behind and above the runner, looking down the street.</summary>
public static class CameraRig
{
    /// <summary>The camera behind <paramref name="target"/>, against the sky of <paramref name="p"/>'s look.</summary>
    public static Node Build(Runtime rt, Node target, Palette p)
    {
        ArgumentNullException.ThrowIfNull(p);
        var cam = rt.CreateNode("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.LocalPosition = target.Position + new Vector3(0, 4f, -9f);
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.FarClip = 150f;
            c.BackgroundColor = p.Sky;
        });
        cam.AddComponent<CameraController>(c =>
        {
            c.CameraTarget = target;
            c.FollowDistance = 9.5f;
            c.ElevationAngle = 29f;
            c.MovementSmoothing = true;
            c.MovementSmoothingValue = 12f;
        });
        return cam;
    }
}
