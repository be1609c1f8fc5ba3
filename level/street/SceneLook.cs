namespace TrayRunner.Level;

/// <summary>The sun (or the moon) over the street, in the colours and from the side of the level's look.</summary>
public static class SceneLook
{
    public static void Build(Runtime rt, Palette p)
    {
        ArgumentNullException.ThrowIfNull(p);
        var sun = rt.CreateNode("Sun");
        sun.LocalEulerAngles = StreetLooks.SunEuler(p.Look);
        sun.AddComponent<Light>(l =>
        {
            l.Color = p.Sun;
            l.Intensity = p.SunIntensity;
            l.AmbientColor = p.Ambient;
        });
    }
}
