using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>The main camera: behind and above the runner, looking down the street.</summary>
public static class CameraRig
{
    public static Node Build(Runtime rt, Node target)
    {
        var cam = rt.CreateNode("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.LocalPosition = target.Position + new Vector3(0, 4f, -9f);
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.FarClip = 150f;
            c.BackgroundColor = new Rgba(0.56f, 0.79f, 0.96f);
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
