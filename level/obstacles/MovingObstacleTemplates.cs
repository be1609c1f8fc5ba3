using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The obstacles that walk across the street and knock food off the tray: a passer-by and a
/// monkey, each a figure whose animator answers "IsSorry" or "IsJump".
/// </summary>
public static class MovingObstacleTemplates
{
    /// <summary>Height of a passer-by's node: its probe runs at the runner's waist.</summary>
    public const float PasserbyHeight = 0.9f;

    /// <summary>Height of a monkey's node: low, like the monkey, but above the runner's feet.</summary>
    public const float MonkeyHeight = 0.5f;

    // Behind the runner the obstacle walks on for a while before it retires: it is still on screen.
    private const float RetireBehind = 14f;

    // A little larger than life, so that the monkey reads from the camera behind the runner.
    private const float MonkeyScale = 1.35f;

    /// <summary>The passer-by, then the monkey.</summary>
    public static Template[] Build(Palette p) => [Passerby(p, 0), Monkey(p)];

    /// <summary>A passer-by; <paramref name="look"/> picks its clothes.</summary>
    public static Template Passerby(Palette p, int look)
    {
        var t = Obstacle("Passer-by", PasserbyHeight, isMonkey: false);
        PasserbyFigure.Build(Stand(t.Root, PasserbyHeight, 1f), p, look);
        return t;
    }

    /// <summary>A monkey, walking on all fours.</summary>
    public static Template Monkey(Palette p)
    {
        var t = Obstacle("Monkey", MonkeyHeight, isMonkey: true);
        MonkeyFigure.Build(Stand(t.Root, MonkeyHeight, MonkeyScale), p);
        return t;
    }

    private static Template Obstacle(string name, float height, bool isMonkey)
    {
        var t = new Template(name);
        t.Root.Layer = LevelLayers.Obstacle;
        // The spawner keeps the template's own height: the probe runs from here.
        t.Root.LocalPosition = new Vector3(0, height, 0);
        t.Root.AddComponent<ObsController>(o => o.isMonkey = isMonkey);
        t.Root.AddComponent<AutoDestruct>(a => a.destructDis = RetireBehind);
        return t;
    }

    // Where the figure stands: on the street below the obstacle's node.
    private static Node Stand(Node root, float height, float scale)
    {
        var stand = root.CreateChild("Figure");
        stand.LocalPosition = new Vector3(0, -height, 0);
        stand.LocalScale = new Vector3(scale);
        stand.AddComponent<FeetOnStreet>(f =>
        {
            f.obstacle = root;
            f.restHeight = -height;
            f.standingHeight = height;
        });
        return stand;
    }
}
