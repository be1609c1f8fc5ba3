/*
 * Builds the level's table of named, plainly coloured materials, so that whatever is built from it
 * draws on one shared set. Each property is filled by its initialiser when the palette is
 * constructed and has no setter; no initialiser reads another, so their order is free.
 * StreetLevel.Build takes the palette from the run's LevelAssets and hands it to the scene look,
 * the runner and the camera rig. Single materials are reached by property, while the arrays hold
 * interchangeable variants reached by index.
 */
namespace TrayRunner.Level;

/// <summary>
/// The level's materials, made once per run with the rest of its <see cref="LevelAssets"/> and shared by
/// every load: nothing changes them while a level plays (what flashes or glows writes a copy of its own).
/// </summary>
public sealed class Palette
{
    /// <summary>
    /// The initialiser runs once per palette, so each read returns the same instance. An expression
    /// body (=&gt; new ...) would make a new material on each read and end the sharing.
    /// </summary>
    public Material Asphalt { get; } = new("Asphalt", new Rgba(0.25f, 0.26f, 0.30f));
    public Material LaneMark { get; } = new("Lane mark", new Rgba(0.95f, 0.93f, 0.85f));
    public Material Pavement { get; } = new("Pavement", new Rgba(0.80f, 0.76f, 0.70f));
    public Material Kerb { get; } = new("Kerb", new Rgba(0.62f, 0.60f, 0.58f));
    public Material Grass { get; } = new("Grass", new Rgba(0.47f, 0.72f, 0.38f));
    public Material Trunk { get; } = new("Trunk", new Rgba(0.45f, 0.30f, 0.20f));
    public Material Leaves { get; } = new("Leaves", new Rgba(0.30f, 0.62f, 0.30f));
    public Material LampPost { get; } = new("Lamp post", new Rgba(0.20f, 0.22f, 0.26f));
    public Material LampGlow { get; } = new("Lamp glow", new Rgba(1.00f, 0.92f, 0.65f));
    public Material Window { get; } = new("Window", new Rgba(0.55f, 0.75f, 0.90f));
    public Material Roof { get; } = new("Roof", new Rgba(0.55f, 0.30f, 0.28f));

    /// <summary>
    /// Valid indices are 0 to 5. Having no setter fixes the array but not its elements: replacing
    /// one would show in each later load that uses this palette.
    /// </summary>
    public Material[] Facades { get; } =
    {
        new("Facade peach", new Rgba(0.98f, 0.78f, 0.62f)),
        new("Facade mint", new Rgba(0.66f, 0.87f, 0.78f)),
        new("Facade lilac", new Rgba(0.78f, 0.72f, 0.90f)),
        new("Facade butter", new Rgba(0.98f, 0.90f, 0.60f)),
        new("Facade sky", new Rgba(0.62f, 0.80f, 0.95f)),
        new("Facade rose", new Rgba(0.96f, 0.68f, 0.72f)),
    };

    public Material Skin { get; } = new("Skin", new Rgba(0.96f, 0.78f, 0.62f));
    public Material Hair { get; } = new("Hair", new Rgba(0.28f, 0.18f, 0.12f));
    public Material Shirt { get; } = new("Shirt", new Rgba(0.20f, 0.55f, 0.92f));
    /// <summary>
    /// Has the same colour as Lid and Stripe (0.97 in all three channels) but is an instance of its
    /// own, so recolouring one leaves the other two alone.
    /// </summary>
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
    /// Five tones against six shirts and three coats, so an index has to be fitted to the array it
    /// is used on: 5 gives the teal shirt but is out of range here.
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
    /// The shortest of the variant arrays, with valid indices 0 to 2. Adding or reordering entries
    /// changes which coat a given index yields.
    /// </summary>
    public Material[] Coats { get; } =
    {
        new("Coat camel", new Rgba(0.78f, 0.60f, 0.40f)),
        new("Coat navy", new Rgba(0.22f, 0.28f, 0.50f)),
        new("Coat olive", new Rgba(0.46f, 0.52f, 0.30f)),
    };

    /// <summary>
    /// A single material rather than a variant array, so all that wears it shares one colour,
    /// whatever shirt or coat is picked.
    /// </summary>
    public Material Jeans { get; } = new("Jeans", new Rgba(0.28f, 0.40f, 0.62f));
    public Material Hat { get; } = new("Hat", new Rgba(0.30f, 0.24f, 0.22f));
    public Material Fur { get; } = new("Fur", new Rgba(0.52f, 0.34f, 0.20f));
    public Material MonkeyFace { get; } = new("Monkey face", new Rgba(0.93f, 0.76f, 0.60f));
}
