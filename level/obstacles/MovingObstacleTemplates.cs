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

    /// <summary>Half a passer-by's body across (x) and along (y = z) the street while it walks across, with the stride and the sorry bow, world units.</summary>
    public static readonly Vector2 PasserbyHalfSize = new(0.5f, 0.44f);

    /// <summary>
    /// Half a monkey's body across (x, nose to tail while it walks across on all fours, with the
    /// stride) and along (y = z) the street, world units: along the street it is as long, since it
    /// turns to face the runner when it strikes.
    /// </summary>
    public static readonly Vector2 MonkeyHalfSize = new(0.85f, 0.8f);

    // The runner with its tray, from the runner's position: the tray's half width, how far the tray
    // and the food on it reach ahead and how far the runner's back is behind.
    private const float RunnerHalfWidth = 0.73f;
    private const float RunnerReach = 1.2f;
    private const float RunnerBack = 0.3f;

    // A little air between a crossing figure and the runner.
    private const float KeepClearGap = 0.1f;

    // A crossing figure that can strike no more keeps this much further out of the runner's way ahead.
    private const float KeepClearAhead = 2f;

    // A crossing figure sets off this much earlier than the runner's approach would wake it: it keeps
    // out of the runner's side, so it must come into the runner's way a little sooner to meet it as often.
    private const float WakeEarlier = 2.6f;

    /// <summary>The passer-by, then the monkey, as the street's spawner places them: retired behind the runner.</summary>
    public static Template[] Build(Palette p) => [Passerby(p, 0), Monkey(p)];

    /// <summary>The passer-by, then the monkey, for the track-side spawner: without a retirement of their own.</summary>
    public static Template[] BuildTrackSide(Palette p) => [Passerby(p, 0, retired: false), Monkey(p, retired: false)];

    /// <summary>A passer-by; <paramref name="look"/> picks its clothes; <paramref name="retired"/>: it retires into its spawner's pool.</summary>
    public static Template Passerby(Palette p, int look, bool retired = true)
    {
        var t = Obstacle("Passer-by", PasserbyHeight, isMonkey: false, retired, PasserbyHalfSize);
        PasserbyFigure.Build(Stand(t.Root, PasserbyHeight, 1f), p, look);
        return t;
    }

    /// <summary>A monkey, walking on all fours; <paramref name="retired"/>: it retires into its spawner's pool.</summary>
    public static Template Monkey(Palette p, bool retired = true)
    {
        var t = Obstacle("Monkey", MonkeyHeight, isMonkey: true, retired, MonkeyHalfSize);
        MonkeyFigure.Build(Stand(t.Root, MonkeyHeight, MonkeyScale), p);
        return t;
    }

    private static Template Obstacle(string name, float height, bool isMonkey, bool retired, Vector2 halfSize)
    {
        var t = new Template(name);
        t.Root.Layer = LevelLayers.Obstacle;
        // The spawner keeps the template's own height: the probe runs from here.
        t.Root.LocalPosition = new Vector3(0, height, 0);
        t.Root.AddComponent<ObsController>(o =>
        {
            o.isMonkey = isMonkey;
            // The crossing keeps its body out of the runner and the tray.
            var gap = halfSize + new Vector2(KeepClearGap);
            o.keepClearMin = new Vector2(-RunnerHalfWidth, -RunnerBack) - gap;
            o.keepClearMax = new Vector2(RunnerHalfWidth, RunnerReach) + gap;
            o.keepClearAheadOnceStruck = KeepClearAhead;
            o.wakeEarlier = WakeEarlier;
        });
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
