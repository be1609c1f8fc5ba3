using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The obstacles that walk across the street and knock food off the tray: a passer-by and a
/// monkey, each a figure whose animator answers "IsSorry" or "IsJump". Each comes in two forms:
/// one for the spawner that lays out the street, which retires it into its pool once the runner has
/// left it behind, and one for the track-side spawner between the onlookers' groups, whose clones
/// stay in the scene until it is unloaded (that spawner gives a placed object no pool to retire into).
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

    /// <summary>The passer-by, then the monkey, as the street's spawner places them: retired behind the runner.</summary>
    public static Template[] Build(Palette p) => [Passerby(p, 0), Monkey(p)];

    /// <summary>The passer-by, then the monkey, for the track-side spawner: without a retirement of their own.</summary>
    public static Template[] BuildTrackSide(Palette p) => [Passerby(p, 0, retired: false), Monkey(p, retired: false)];

    /// <summary>A passer-by; <paramref name="look"/> picks its clothes; <paramref name="retired"/>: it retires into its spawner's pool.</summary>
    public static Template Passerby(Palette p, int look, bool retired = true)
    {
        var t = Obstacle("Passer-by", PasserbyHeight, isMonkey: false, retired);
        PasserbyFigure.Build(Stand(t.Root, PasserbyHeight, 1f), p, look);
        return t;
    }

    /// <summary>A monkey, walking on all fours; <paramref name="retired"/>: it retires into its spawner's pool.</summary>
    public static Template Monkey(Palette p, bool retired = true)
    {
        var t = Obstacle("Monkey", MonkeyHeight, isMonkey: true, retired);
        MonkeyFigure.Build(Stand(t.Root, MonkeyHeight, MonkeyScale), p);
        return t;
    }

    private static Template Obstacle(string name, float height, bool isMonkey, bool retired)
    {
        var t = new Template(name);
        t.Root.Layer = LevelLayers.Obstacle;
        // The spawner keeps the template's own height: the probe runs from here.
        t.Root.LocalPosition = new Vector3(0, height, 0);
        t.Root.AddComponent<ObsController>(o => o.isMonkey = isMonkey);
        if (retired) t.Root.AddComponent<AutoDestruct>(a => a.destructDis = RetireBehind);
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
