namespace TrayRunner.Level;

/// <summary>
/// The onlookers the formation spawner groups along the right-hand pavement: people standing
/// side-on to the road, turned to watch the runner go by.
/// </summary>
public static class OnlookerTemplates
{
    /// <summary>One template per look, in the order the formations cycle through them.</summary>
    public static Template[] Build(Figures figures, int count = 7)
    {
        var looks = new Template[count];
        for (var i = 0; i < count; i++)
        {
            var t = new Template($"Onlooker {i}");
            // Facing the road from the right: a quarter turn to the left, a little varied.
            t.Root.LocalEulerAngles = new Vector3(0, -90f + (i % 3 - 1) * 18f, 0);
            figures.Person(t.Root, i + 3);
            looks[i] = t;
        }
        return looks;
    }
}
