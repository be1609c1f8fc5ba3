/*
 * Turns one look into ready-made materials and light values. The constructor asks Street for a
 * record of plain colours, wraps the surface colours in named materials and copies the sky, sun
 * and ambient values across as they are. The materials that do not depend on the look come from
 * property initialisers, which run before the constructor body, so a palette is complete once its
 * constructor returns. Shapes hands such a material to its renderers as SharedMaterial, so one
 * object may serve many nodes, and a write to it would show on all of them.
 */
namespace TrayRunner.Level;

/// <summary>
/// The level's materials and light colours for one street look, made once per run and look with the
/// rest of its <see cref="LevelAssets"/> and shared by every load of that look: nothing changes them
/// while a level plays (what flashes or glows writes a copy of its own). The street's own colours
/// (road, pavement, greenery, lamps, fronts, roofs, sky and sun) follow the look; the runner, the
/// food, the props and the people look the same in every street.
/// </summary>
public sealed partial class Palette
{
    /// <summary>The colours of the sunny day's street.</summary>
    public Palette()
        : this(StreetLook.Day)
    {
    }

    /// <summary>The colours of <paramref name="look"/>'s street.</summary>
    public Palette(StreetLook look)
    {
        // Keeps the value as given, even one outside the enum: (StreetLook)7 would get Day's
        // colours from Street and a lamp emission of 0, while Look still reads 7.
        Look = look;
        var c = Street(look);
        Asphalt = new("Asphalt", c.Asphalt);
        LaneMark = new("Lane mark", c.LaneMark);
        Pavement = new("Pavement", c.Pavement);
        Kerb = new("Kerb", c.Kerb);
        Grass = new("Grass", c.Grass);
        Trunk = new("Trunk", c.Trunk);
        Leaves = new("Leaves", c.Leaves);
        LampPost = new("Lamp post", c.LampPost);
        LampGlow = new("Lamp glow", c.LampGlow);
        // The colour alone does not carry the glow, so the emission is set as well: 0.6 for
        // Evening, 1 for Night and 0 for Day and Autumn, whose lamp colours then only tint the
        // surface.
        LampGlow.SetFloat(MaterialProperty.Emission, StreetLooks.LampGlow(look));
        Window = new("Window", c.Window);
        Roof = new("Roof", c.Roof);
        // Sized by the names, not by the look's colours, so each look needs at least six fronts.
        // With five, the loop below would throw at index 5; a seventh would be ignored without a
        // word.
        Facades = new Material[FacadeNames.Length];
        // Name and colour are paired by position: in Evening, index 0 gives "Facade one" with the
        // colour (0.90, 0.60, 0.45).
        for (var i = 0; i < Facades.Length; i++) Facades[i] = new("Facade " + FacadeNames[i], c.Facades[i]);
        Sky = c.Sky;
        Sun = c.Sun;
        // May go above 1: Day has 1.05, Evening 1.0, Autumn 0.85 and Night 0.6, so code that reads
        // it must not take 1 as the upper limit.
        SunIntensity = c.SunIntensity;
        Ambient = c.Ambient;
    }

    /// <summary>The look these colours are for.</summary>
    public StreetLook Look { get; }

    /// <summary>The sky behind everything (and the haze far down the street).</summary>
    public Rgba Sky { get; }

    /// <summary>The colour of the sunlight (moonlight at night).</summary>
    public Rgba Sun { get; }

    /// <summary>The strength of that light, 1 for a plain sunny day.</summary>
    public float SunIntensity { get; }

    /// <summary>The light from all around, which keeps shaded sides readable.</summary>
    public Rgba Ambient { get; }

    /// <summary>
    /// From here to Roof the colours come from the look's record. Get-only fixes which material the
    /// property returns, not what that material holds: SetFloat can still change it for all who
    /// share it.
    /// </summary>
    public Material Asphalt { get; }
    public Material LaneMark { get; }
    public Material Pavement { get; }
    public Material Kerb { get; }
    public Material Grass { get; }
    public Material Trunk { get; }
    public Material Leaves { get; }
    public Material LampPost { get; }
    public Material LampGlow { get; }
    public Material Window { get; }
    public Material Roof { get; }

    /// <summary>The house fronts, one material per colour of the look.</summary>
    public Material[] Facades { get; }

    /// <summary>
    /// Its length sets how many fronts a palette has. A name added here needs a colour at the same
    /// position in all four looks below, or building the palette for the look that lacks it fails.
    /// </summary>
    private static readonly string[] FacadeNames = ["one", "two", "three", "four", "five", "six"];

    // One look's street colours.
    private sealed record StreetColours(
        Rgba Asphalt, Rgba LaneMark, Rgba Pavement, Rgba Kerb, Rgba Grass, Rgba Trunk, Rgba Leaves,
        Rgba LampPost, Rgba LampGlow, Rgba Window, Rgba Roof, Rgba[] Facades,
        Rgba Sky, Rgba Sun, float SunIntensity, Rgba Ambient);

    /// <summary>
    /// Day has no arm of its own: it takes the default, as does a value that matches no arm, so a
    /// look added to the enum but not here would quietly appear as Day. The arguments are named
    /// because nearly all are of type Rgba, and two swapped by position would still compile.
    /// Following StreetLooks.For, level 4 gives (4 - 1) / 3 % 4 = 1, the Evening arm, and level 13
    /// gives 12 / 3 % 4 = 0, Day again.
    /// </summary>
    private static StreetColours Street(StreetLook look) => look switch
    {
        StreetLook.Evening => new(
            Asphalt: new(0.26f, 0.25f, 0.30f), LaneMark: new(0.97f, 0.90f, 0.78f),
            Pavement: new(0.86f, 0.74f, 0.64f), Kerb: new(0.66f, 0.58f, 0.55f),
            Grass: new(0.55f, 0.66f, 0.32f), Trunk: new(0.42f, 0.27f, 0.20f), Leaves: new(0.42f, 0.58f, 0.25f),
            LampPost: new(0.22f, 0.20f, 0.24f), LampGlow: new(1.00f, 0.85f, 0.50f),
            Window: new(0.98f, 0.80f, 0.55f), Roof: new(0.50f, 0.26f, 0.30f),
            Facades:
            [
                new(0.90f, 0.60f, 0.45f), new(0.95f, 0.82f, 0.62f), new(0.88f, 0.70f, 0.40f),
                new(0.72f, 0.52f, 0.62f), new(0.96f, 0.66f, 0.56f), new(0.97f, 0.90f, 0.74f),
            ],
            Sky: new(0.98f, 0.70f, 0.52f), Sun: new(1.00f, 0.80f, 0.58f), SunIntensity: 1.0f,
            Ambient: new(0.52f, 0.42f, 0.50f)),
        StreetLook.Autumn => new(
            Asphalt: new(0.21f, 0.22f, 0.25f), LaneMark: new(0.92f, 0.92f, 0.88f),
            Pavement: new(0.72f, 0.70f, 0.68f), Kerb: new(0.55f, 0.54f, 0.53f),
            Grass: new(0.56f, 0.58f, 0.30f), Trunk: new(0.35f, 0.24f, 0.17f), Leaves: new(0.90f, 0.46f, 0.14f),
            LampPost: new(0.18f, 0.20f, 0.22f), LampGlow: new(1.00f, 0.92f, 0.70f),
            Window: new(0.62f, 0.72f, 0.80f), Roof: new(0.34f, 0.30f, 0.33f),
            Facades:
            [
                new(0.72f, 0.38f, 0.31f), new(0.86f, 0.69f, 0.36f), new(0.62f, 0.64f, 0.46f),
                new(0.80f, 0.76f, 0.67f), new(0.42f, 0.62f, 0.63f), new(0.60f, 0.32f, 0.37f),
            ],
            Sky: new(0.74f, 0.80f, 0.86f), Sun: new(0.96f, 0.94f, 0.90f), SunIntensity: 0.85f,
            Ambient: new(0.52f, 0.52f, 0.56f)),
        StreetLook.Night => new(
            Asphalt: new(0.17f, 0.18f, 0.23f), LaneMark: new(0.86f, 0.86f, 0.80f),
            Pavement: new(0.52f, 0.52f, 0.58f), Kerb: new(0.42f, 0.42f, 0.47f),
            Grass: new(0.24f, 0.38f, 0.28f), Trunk: new(0.30f, 0.22f, 0.18f), Leaves: new(0.18f, 0.38f, 0.27f),
            LampPost: new(0.16f, 0.17f, 0.21f), LampGlow: new(1.00f, 0.90f, 0.60f),
            Window: new(1.00f, 0.86f, 0.45f), Roof: new(0.30f, 0.24f, 0.30f),
            Facades:
            [
                new(0.58f, 0.47f, 0.58f), new(0.42f, 0.52f, 0.66f), new(0.58f, 0.58f, 0.47f),
                new(0.46f, 0.60f, 0.57f), new(0.64f, 0.50f, 0.44f), new(0.52f, 0.50f, 0.65f),
            ],
            Sky: new(0.11f, 0.15f, 0.31f), Sun: new(0.72f, 0.80f, 1.00f), SunIntensity: 0.6f,
            Ambient: new(0.36f, 0.38f, 0.52f)),
        _ => new(
            Asphalt: new(0.25f, 0.26f, 0.30f), LaneMark: new(0.95f, 0.93f, 0.85f),
            Pavement: new(0.80f, 0.76f, 0.70f), Kerb: new(0.62f, 0.60f, 0.58f),
            Grass: new(0.47f, 0.72f, 0.38f), Trunk: new(0.45f, 0.30f, 0.20f), Leaves: new(0.30f, 0.62f, 0.30f),
            LampPost: new(0.20f, 0.22f, 0.26f), LampGlow: new(1.00f, 0.92f, 0.65f),
            Window: new(0.55f, 0.75f, 0.90f), Roof: new(0.55f, 0.30f, 0.28f),
            Facades:
            [
                new(0.98f, 0.78f, 0.62f), new(0.66f, 0.87f, 0.78f), new(0.78f, 0.72f, 0.90f),
                new(0.98f, 0.90f, 0.60f), new(0.62f, 0.80f, 0.95f), new(0.96f, 0.68f, 0.72f),
            ],
            Sky: new(0.56f, 0.79f, 0.96f), Sun: new(1f, 0.96f, 0.88f), SunIntensity: 1.05f,
            Ambient: new(0.45f, 0.48f, 0.56f)),
    };

    /// <summary>
    /// These initialisers take nothing from the look, but they run for each palette, so two
    /// palettes hold equal colours in separate material objects.
    /// </summary>
    public Material Skin { get; } = new("Skin", new Rgba(0.96f, 0.78f, 0.62f));
    public Material Hair { get; } = new("Hair", new Rgba(0.28f, 0.18f, 0.12f));
    public Material Shirt { get; } = new("Shirt", new Rgba(0.20f, 0.55f, 0.92f));
    public Material Apron { get; } = new("Apron", new Rgba(0.97f, 0.97f, 0.97f));
    public Material Trousers { get; } = new("Trousers", new Rgba(0.16f, 0.19f, 0.32f));
    public Material Shoes { get; } = new("Shoes", new Rgba(0.12f, 0.10f, 0.10f));
    public Material Tray { get; } = new("Tray", new Rgba(0.86f, 0.87f, 0.92f));

    public Material Bun { get; } = new("Bun", new Rgba(0.92f, 0.62f, 0.28f));
    public Material Patty { get; } = new("Patty", new Rgba(0.45f, 0.25f, 0.15f));
    public Material Lettuce { get; } = new("Lettuce", new Rgba(0.45f, 0.80f, 0.30f));
    public Material Cheese { get; } = new("Cheese", new Rgba(1.00f, 0.82f, 0.20f));
    public Material Dough { get; } = new("Dough", new Rgba(0.93f, 0.72f, 0.45f));
    public Material Icing { get; } = new("Icing", new Rgba(0.98f, 0.50f, 0.70f));
    public Material Cup { get; } = new("Cup", new Rgba(0.90f, 0.20f, 0.22f));
    public Material Lid { get; } = new("Lid", new Rgba(0.97f, 0.97f, 0.97f));
    public Material Straw { get; } = new("Straw", new Rgba(0.98f, 0.85f, 0.25f));

    public Material Cone { get; } = new("Cone", new Rgba(1.00f, 0.50f, 0.10f));
    /// <summary>
    /// The same white as Apron and Lid, yet a material of its own, so a change to one leaves the
    /// other two alone.
    /// </summary>
    public Material Stripe { get; } = new("Stripe", new Rgba(0.97f, 0.97f, 0.97f));
    public Material Barrier { get; } = new("Barrier", new Rgba(0.90f, 0.20f, 0.18f));
    public Material Bin { get; } = new("Bin", new Rgba(0.25f, 0.55f, 0.35f));
    public Material Crate { get; } = new("Crate", new Rgba(0.70f, 0.52f, 0.32f));

    // Crowd members and passers-by pick their clothes and hair from these by look number.
    public Material[] Shirts { get; } =
    {
        new("Shirt red", new Rgba(0.90f, 0.28f, 0.26f)),
        new("Shirt green", new Rgba(0.30f, 0.72f, 0.38f)),
        new("Shirt yellow", new Rgba(0.98f, 0.80f, 0.22f)),
        new("Shirt purple", new Rgba(0.58f, 0.38f, 0.82f)),
        new("Shirt orange", new Rgba(0.98f, 0.56f, 0.20f)),
        new("Shirt teal", new Rgba(0.18f, 0.66f, 0.70f)),
    };

    /// <summary>
    /// Five tones against six shirts and three coats, so an index must be kept within the length of
    /// the array it is used on: 5 is the teal shirt but lies past the last tone, grey at 4.
    /// Changing the order changes which tone a given number picks.
    /// </summary>
    public Material[] HairTones { get; } =
    {
        new("Hair black", new Rgba(0.10f, 0.09f, 0.09f)),
        new("Hair blond", new Rgba(0.92f, 0.78f, 0.42f)),
        new("Hair ginger", new Rgba(0.80f, 0.40f, 0.16f)),
        new("Hair brown", new Rgba(0.40f, 0.26f, 0.16f)),
        new("Hair grey", new Rgba(0.72f, 0.72f, 0.74f)),
    };

    /// <summary>
    /// Valid indices are 0 to 2. The property cannot be reassigned, but the array's elements can,
    /// and a replaced element would reach everyone who reads this palette afterwards.
    /// </summary>
    public Material[] Coats { get; } =
    {
        new("Coat camel", new Rgba(0.78f, 0.60f, 0.40f)),
        new("Coat navy", new Rgba(0.22f, 0.28f, 0.50f)),
        new("Coat olive", new Rgba(0.46f, 0.52f, 0.30f)),
    };

    public Material Jeans { get; } = new("Jeans", new Rgba(0.28f, 0.40f, 0.62f));
    public Material Hat { get; } = new("Hat", new Rgba(0.30f, 0.24f, 0.22f));
    public Material Fur { get; } = new("Fur", new Rgba(0.52f, 0.34f, 0.20f));
    /// <summary>
    /// Close to Skin but separate from it, so adjusting people's skin does not alter this one.
    /// </summary>
    public Material MonkeyFace { get; } = new("Monkey face", new Rgba(0.93f, 0.76f, 0.60f));
}
