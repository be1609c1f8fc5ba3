namespace TrayRunner.Level;

/// <summary>
/// The town houses the mirrored row spawner lines both sides of the street with. They come in pairs
/// of one width and two colours, so each mirrored pair stands face to face with fronts of the same
/// length. A house is built tall and sunk into the ground by the spawner's random height, so its
/// visible height varies; its windows are painted on every wall, its cornice faces local +x. The walls are centred on the
/// root along z, so a house turned round for the far side covers the same stretch of street; the
/// widths change a little at a time, which keeps the gaps between neighbours small but open.
/// </summary>
public static class BuildingTemplates
{
    /// <summary>Built height of every house; the spawner sinks it by 0.5 to 5.5 units.</summary>
    public const float BuiltHeight = 12f;

    /// <summary>The deepest sink (most negative height) the spawner draws.</summary>
    public const float MinHeight = -5.5f;

    /// <summary>The shallowest sink the spawner draws.</summary>
    public const float MaxHeight = -0.5f;

    private static readonly float[] Widths = [8.5f, 9.5f, 10.5f, 11.5f, 10.5f, 9.5f];

    /// <summary>The houses in the order the row repeats them: pairs of equal width.</summary>
    public static Template[] Build(Palette p)
    {
        // One painted facade per colour, shared by every house of that colour.
        var fronts = new Material[p.Facades.Length];
        for (var i = 0; i < fronts.Length; i++)
            fronts[i] = new Material(p.Facades[i].Name + " front", Rgba.White) { Texture = StreetTextures.Facade(p.Facades[i].Color, p.Window.Color, BuiltHeight) };
        var houses = new Template[Widths.Length * 2];
        for (var i = 0; i < Widths.Length; i++)
        {
            houses[2 * i] = House($"House {i}a", p, Widths[i], fronts[(2 * i) % fronts.Length]);
            houses[2 * i + 1] = House($"House {i}b", p, Widths[i], fronts[(2 * i + 3) % fronts.Length]);
        }
        return houses;
    }

    private static Template House(string name, Palette p, float width, Material front)
    {
        var t = new Template(name);
        var root = t.Root;
        const float depth = StreetLayout.HouseDepth;
        const float h = BuiltHeight;
        RowMeshes.Root(root, RowMeshes.Block(name + " walls", Vector3.Zero, new Vector3(depth, h, width)), front);
        Flat(Shapes.Box(root, "Roof", new Vector3(0, h + 0.15f, 0), new Vector3(depth + 0.4f, 0.3f, width + 0.3f), p.Roof));
        Flat(Shapes.Box(root, "Cornice", new Vector3(depth / 2 + 0.1f, h - 0.45f, 0), new Vector3(0.22f, 0.3f, width + 0.1f), p.Kerb));
        return t;
    }

    private static void Flat(Node part) => part.GetComponent<MeshRenderer>()!.CastShadows = false;
}
