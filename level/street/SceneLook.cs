namespace TrayRunner.Level;

/// <summary>The sun over the street.</summary>
public static class SceneLook
{
    public static void Build(Runtime rt)
    {
        var sun = rt.CreateNode("Sun");
        // From high behind the camera's right shoulder, so shadows fall ahead and to the left.
        sun.LocalEulerAngles = new Vector3(55f, -35f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.Color = new Rgba(1f, 0.96f, 0.88f);
            l.Intensity = 1.05f;
            l.AmbientColor = new Rgba(0.45f, 0.48f, 0.56f);
        });
    }
}
