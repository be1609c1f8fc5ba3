namespace TrayRunner.Level;

/// <summary>
/// The pieces the road row spawner lays end to end: a length of road with its kerbs, lane marks and
/// paved pavements, and now and then one with a zebra crossing. Each piece's root carries the asphalt
/// slab, whose length is the step from one piece to the next.
/// </summary>
public static class RoadTiles
{
    private const int PlainBetweenCrossings = 5;

    /// <summary>The tiles in the order the row repeats them.</summary>
    public static Template[] Build(Palette p)
    {
        var slab = RowMeshes.Box("Road slab", new Vector3(0, -0.01f, 0), new Vector3(StreetLayout.RoadHalfWidth * 2, 0.02f, StreetLayout.TileLength));
        var paving = new Material("Paving", Rgba.White) { Texture = StreetTextures.Paving(p.Pavement.Color, p.Kerb.Color, across: 2, along: 4) };
        var plain = Tile("Road", p, slab, paving, crossing: false);
        var crossing = Tile("Road crossing", p, slab, paving, crossing: true);
        var order = new Template[PlainBetweenCrossings + 1];
        for (var i = 0; i < PlainBetweenCrossings; i++) order[i] = plain;
        order[^1] = crossing;
        return order;
    }

    private static Template Tile(string name, Palette p, Mesh slab, Material paving, bool crossing)
    {
        var t = new Template(name);
        var root = t.Root;
        RowMeshes.Root(root, slab, p.Asphalt);
        const float length = StreetLayout.TileLength;
        for (var side = -1; side <= 1; side += 2)
        {
            Flat(Shapes.Box(root, "Kerb", new Vector3(side * (StreetLayout.RoadHalfWidth + StreetLayout.KerbWidth / 2), 0.07f, 0),
                new Vector3(StreetLayout.KerbWidth, 0.14f, length), p.Kerb));
            var paveX = side * (StreetLayout.PavementInner + StreetLayout.PavementWidth / 2);
            // The slab joints are painted in, so the pavement reads as paved and shows the street's speed.
            Flat(Shapes.Box(root, "Pavement", new Vector3(paveX, 0.05f, 0), new Vector3(StreetLayout.PavementWidth, 0.1f, length), paving));
        }
        if (crossing)
        {
            for (var i = 0; i < 8; i++)
                Flat(Shapes.Box(root, "Zebra stripe", new Vector3(-3.85f + i * 1.1f, 0.005f, 0), new Vector3(0.55f, 0.01f, 3.2f), p.LaneMark));
        }
        else
        {
            Flat(Shapes.Box(root, "Lane mark", new Vector3(-StreetLayout.LaneX, 0.005f, 0), new Vector3(0.14f, 0.01f, 3.5f), p.LaneMark));
            Flat(Shapes.Box(root, "Lane mark", new Vector3(StreetLayout.LaneX, 0.005f, 0), new Vector3(0.14f, 0.01f, 3.5f), p.LaneMark));
        }
        return t;
    }

    private static void Flat(Node part) => part.GetComponent<MeshRenderer>()!.CastShadows = false;
}
