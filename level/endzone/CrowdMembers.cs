using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The people of the end zone's crowd. A member's root stands 0.4 below the street (where the crowd
/// placement puts it), so its figure is lifted by as much to stand on the ground; the root carries the
/// collider the placement's clearance test sees and its <see cref="PeopleCont"/>, and an emoji burst
/// floats over its head.
/// </summary>
public static class CrowdMembers
{
    /// <summary>How far below the street the placement stands a member's root.</summary>
    public const float RootDepth = 0.4f;

    /// <summary>Radius of a member's footprint on the people layer.</summary>
    public const float FootprintRadius = 0.28f;

    /// <summary>One template per look; the end zone draws among them.</summary>
    public static Template[] Build(Palette p, int count = 6)
    {
        var looks = new Template[count];
        for (var i = 0; i < count; i++) looks[i] = Member(p, i);
        return looks;
    }

    private static Template Member(Palette p, int look)
    {
        var t = new Template($"Crowd member {look}");
        var root = t.Root;
        root.Layer = LevelLayers.People;
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(FootprintRadius * 2, 1.8f, FootprintRadius * 2);
            c.Center = new Vector3(0, RootDepth + 0.9f, 0);
        });

        var stand = root.CreateChild("Stand");
        stand.LocalPosition = new Vector3(0, RootDepth, 0);
        var figure = CrowdFigure.Build(stand, p, look).GetComponent<Animator>();

        var emoji = root.CreateChild("Emoji");
        emoji.LocalPosition = new Vector3(0, RootDepth + 2.15f, 0);
        var burst = emoji.AddComponent<ParticleSystem>(s =>
        {
            s.BurstCount = 6;
            s.Lifetime = 2.4f;
            s.RiseSpeed = 1.1f;
            s.SpreadSpeed = 0.6f;
            s.Gravity = -0.15f;
            s.StartSize = 0.8f;
        });
        var renderer = emoji.AddComponent<ParticleRenderer>();
        root.AddComponent<PeopleCont>(c =>
        {
            c.emojiRen = renderer;
            c.emojiBurst = burst;
            c.figure = figure;
        });
        return t;
    }
}
