using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Street props that stand in the runner's way. Entries 2 and 3 are the two halves of a
/// left/right pair of road barriers, which the spawner places mirrored across the street.
/// </summary>
public static class ObstacleTemplates
{
    // How often the spawner draws each prop, in the order of Build.
    private static readonly int[] Rates = [3, 2, 2, 2, 2];

    /// <summary>The props, in the order the spawn table lists them.</summary>
    public static Template[] Build(Palette p) =>
    [
        Cone(p),
        Bin(p),
        Barrier(p, "Barrier left", -1),
        Barrier(p, "Barrier right", +1),
        Crate(p),
    ];

    /// <summary>
    /// The spawn table over <paramref name="props"/> (as <see cref="Build"/> made them) with each one's
    /// weight: new entries every call, so a scene never shares its table with the next load.
    /// </summary>
    public static SpawnManager.UnitData[] Table(Template[] props)
    {
        ArgumentNullException.ThrowIfNull(props);
        if (props.Length != Rates.Length) throw new ArgumentException($"The spawn table weighs {Rates.Length} props, not {props.Length}.", nameof(props));
        var table = new SpawnManager.UnitData[props.Length];
        for (var i = 0; i < props.Length; i++) table[i] = new SpawnManager.UnitData { unit = props[i], spawnRate = Rates[i] };
        return table;
    }

    private static Template Prop(string name, Vector3 colliderSize)
    {
        var t = new Template(name);
        t.Root.Layer = LevelLayers.Obstacle;
        t.Root.AddComponent<BoxCollider>(c => { c.Size = colliderSize; c.Center = new Vector3(0, colliderSize.Y / 2, 0); });
        t.Root.AddComponent<AutoDestruct>(a => a.destructDis = 12f);
        return t;
    }

    private static Template Cone(Palette p)
    {
        var t = Prop("Cone", new Vector3(0.6f, 0.9f, 0.6f));
        Shapes.Box(t.Root, "Base", new Vector3(0, 0.03f, 0), new Vector3(0.62f, 0.06f, 0.62f), p.Cone);
        Shapes.Cone(t.Root, "Body", new Vector3(0, 0.06f, 0), 0.26f, 0.06f, 0.8f, p.Cone);
        Shapes.Cylinder(t.Root, "Band", new Vector3(0, 0.42f, 0), new Vector3(0.33f, 0.1f, 0.33f), p.Stripe);
        return t;
    }

    private static Template Bin(Palette p)
    {
        var t = Prop("Bin", new Vector3(0.7f, 1.0f, 0.7f));
        Shapes.Cylinder(t.Root, "Body", new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.9f, 0.6f), p.Bin);
        Shapes.Cylinder(t.Root, "Lid", new Vector3(0, 0.93f, 0), new Vector3(0.66f, 0.07f, 0.66f), p.LampPost);
        return t;
    }

    private static Template Barrier(Palette p, string name, int side)
    {
        var t = Prop(name, new Vector3(1.8f, 1.0f, 0.3f));
        Shapes.Box(t.Root, "Leg L", new Vector3(-0.75f, 0.4f, 0), new Vector3(0.08f, 0.8f, 0.25f), p.LampPost);
        Shapes.Box(t.Root, "Leg R", new Vector3(0.75f, 0.4f, 0), new Vector3(0.08f, 0.8f, 0.25f), p.LampPost);
        Shapes.Box(t.Root, "Board", new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.35f, 0.08f), p.Barrier);
        for (var i = 0; i < 3; i++)
            Shapes.Box(t.Root, "Stripe", new Vector3(-0.55f + i * 0.55f, 0.75f, -0.045f), new Vector3(0.16f, 0.34f, 0.01f), p.Stripe, roll: 35 * side);
        return t;
    }

    private static Template Crate(Palette p)
    {
        var t = Prop("Crate", new Vector3(0.9f, 0.9f, 0.9f));
        Shapes.Box(t.Root, "Box", new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f), p.Crate);
        Shapes.Box(t.Root, "Slat", new Vector3(0, 0.45f, -0.46f), new Vector3(0.92f, 0.12f, 0.02f), p.Trunk);
        return t;
    }
}
