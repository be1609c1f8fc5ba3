namespace TrayRunner.Level;

/// <summary>
/// The onlookers who watch the runner go by from the pavement: faceted, boxy people, cheap enough
/// for dozens to line the street (the crowd at the end is made of the full, animated figures). One
/// instance holds the clothes of every onlooker of the run (see <see cref="LevelAssets"/>).
/// </summary>
public sealed class Figures
{
    private readonly Palette _p;
    private readonly Material[] _shirts;
    private readonly Material[] _hair;

    public Figures(Palette p)
    {
        _p = p;
        _shirts = Materials("Shirt", Palette.Onlookers.Shirts);
        _hair = Materials("Hair", Palette.Onlookers.Hair);
    }

    /// <summary>
    /// Makes <paramref name="figure"/> a person standing at its origin facing its +z: the body's parts
    /// are its children (no node of their own between, as dozens are cloned on every load).
    /// </summary>
    public void Person(Node figure, int look)
    {
        ArgumentNullException.ThrowIfNull(figure);
        var shirt = FigureParts.Pick(_shirts, look);
        var hair = FigureParts.Pick(_hair, look / 2 + look);
        // Faceted and boxy on purpose: smooth limbs would cost hundreds of triangles each for a
        // figure seen from ten metres away.
        Shapes.LowPolySphere(figure, "Torso", new Vector3(0, 1.12f, 0), new Vector3(0.56f, 0.78f, 0.38f), shirt);
        Shapes.LowPolySphere(figure, "Face", new Vector3(0, 1.64f, 0), new Vector3(0.34f, 0.36f, 0.34f), _p.Skin);
        Shapes.LowPolySphere(figure, "Hair", new Vector3(0, 1.74f, -0.03f), new Vector3(0.37f, 0.22f, 0.37f), hair);
        for (var side = -1; side <= 1; side += 2)
        {
            Shapes.Box(figure, "Leg", new Vector3(side * 0.13f, 0.4f, 0), new Vector3(0.17f, 0.8f, 0.19f), _p.Trousers);
            Shapes.Box(figure, "Arm", new Vector3(side * 0.33f, 1.08f, 0), new Vector3(0.12f, 0.6f, 0.13f), shirt, roll: side * 8f);
        }
    }

    private static Material[] Materials(string name, Rgba[] colours)
    {
        var made = new Material[colours.Length];
        for (var i = 0; i < colours.Length; i++) made[i] = new Material($"{name} {i}", colours[i]);
        return made;
    }

}
