using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The end zone: a paved square past a finish arch, a red carpet to the end point, the crowd's three
/// standing areas and the town hall behind them. The road's row spawner places it one tile past
/// its last tile and, doing so, turns it round (it takes a row's second place, which stands
/// mirrored and turned). So everything here is authored through <see cref="Ahead"/>: in the
/// street's own terms, x to the runner's right and z further down the street from the zone's root.
/// </summary>
public static class EndZoneBuilder
{
    /// <summary>World z at which the zone's root lands: one tile past the road's last tile.</summary>
    public const float RootZ = StreetLayout.RoadEndZ + StreetLayout.TileLength;

    /// <summary>The end point, from the root: where the runner stops, in the middle of the end camera's view.</summary>
    public static readonly Vector3 EndPoint = new(-1.2f, 0f, 5.5f);

    /// <summary>
    /// The finish line, its arch and its trigger, from the root: over the road's last tile, just short
    /// of where the end camera stops, so the arch is seen on the way in and never stands in the end view.
    /// </summary>
    public const float FinishZ = -7.5f;

    /// <summary>The crowd's standing areas, from the root: either side of the end point and beyond it.</summary>
    public static readonly Vector3[] Regions = [new(-4.1f, 0f, 11.5f), new(-1.2f, 0f, 14.5f), new(1.7f, 0f, 11.5f)];

    public const int CrowdSize = 18;
    public const float PlazaHalfWidth = StreetLayout.PavementOuter + 0.2f;

    private const float PlazaStart = -5f;
    private const float PlazaEnd = 44f;

    /// <summary>The street's forward frame to the zone's own (turned round about its root).</summary>
    public static Vector3 Ahead(float x, float y, float z) => new(-x, y, -z);

    public static Template Build(Palette p)
    {
        var look = new Looks();
        var t = new Template("End zone");
        var root = t.Root;

        var movePos = root.CreateChild("Move pos");
        movePos.LocalPosition = Ahead(EndPoint.X, EndPoint.Y, EndPoint.Z);
        var crowd = root.CreateChild("Crowd");
        var regions = new Node[Regions.Length];
        for (var i = 0; i < Regions.Length; i++)
        {
            regions[i] = root.CreateChild($"Region {i}");
            regions[i].LocalPosition = Ahead(Regions[i].X, 0f, Regions[i].Z);
        }

        // Across the whole road at the finish line: whoever the runner is, it walks through this.
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(StreetLayout.RoadHalfWidth * 2, 3f, 1f);
            c.Center = Ahead(0f, 1.5f, FinishZ);
        });

        Plaza(root, p, look);
        FinishArch(root, look);
        TownHall(root, p, look);

        root.AddComponent<EndStageController>(e =>
        {
            e.movePos = movePos;
            e.peopleCont = crowd;
            e.peopleTemplates = CrowdMembers.Build(p);
            e.totalPeople = CrowdSize;
            e.spawnRad = 0.15f;
            e.regions = regions;
        });
        return t;
    }

    private static void Plaza(Node root, Palette p, Looks look)
    {
        var plaza = root.CreateChild("Plaza");
        var length = PlazaEnd - PlazaStart;
        Flat(Shapes.Box(plaza, "Paving", Ahead(0f, -0.03f, (PlazaStart + PlazaEnd) / 2), new Vector3(PlazaHalfWidth * 2, 0.06f, length), look.Stone));
        // Lines of darker stone across the square every few metres.
        for (var z = PlazaStart + 3f; z < PlazaEnd; z += 3f)
            Flat(Shapes.Box(plaza, "Paving line", Ahead(0f, 0.002f, z), new Vector3(PlazaHalfWidth * 2, 0.004f, 0.08f), p.Kerb));
        // A round of paler stone under the end point, and the carpet that leads onto it.
        Flat(Shapes.Cylinder(plaza, "Rosette rim", Ahead(EndPoint.X, 0.006f, EndPoint.Z), new Vector3(5.4f, 0.012f, 5.4f), look.StoneDark));
        Flat(Shapes.Cylinder(plaza, "Rosette", Ahead(EndPoint.X, 0.01f, EndPoint.Z), new Vector3(4.8f, 0.012f, 4.8f), look.StonePale));
        Flat(Shapes.Box(plaza, "Carpet", Ahead(EndPoint.X, 0.014f, (PlazaStart + EndPoint.Z) / 2), new Vector3(2.2f, 0.012f, EndPoint.Z - PlazaStart), look.Carpet));
        Flat(Shapes.Cylinder(plaza, "Carpet end", Ahead(EndPoint.X, 0.016f, EndPoint.Z), new Vector3(2.6f, 0.012f, 2.6f), look.Carpet));

        // Planters with small trees at the corners of the square.
        foreach (var (x, z) in new[] { (-7.6f, 4f), (7.6f, 4f), (-8f, 24f), (8f, 24f) })
        {
            var tub = plaza.CreateChild("Planter");
            tub.LocalPosition = Ahead(x, 0f, z);
            Shapes.Box(tub, "Tub", new Vector3(0, 0.35f, 0), new Vector3(1.4f, 0.7f, 1.4f), look.StoneDark);
            Shapes.Cylinder(tub, "Trunk", new Vector3(0, 1.2f, 0), new Vector3(0.2f, 1.2f, 0.2f), p.Trunk);
            Shapes.LowPolySphere(tub, "Crown", new Vector3(0, 2.3f, 0), new Vector3(1.7f, 1.6f, 1.7f), p.Leaves);
        }
    }

    private static void FinishArch(Node root, Looks look)
    {
        var arch = root.CreateChild("Finish arch");
        const float pillarX = StreetLayout.RoadHalfWidth + 1.0f;
        // Low enough to be seen over the runner's shoulder on the way in; the end camera is past it.
        const float top = 5.6f;
        for (var side = -1; side <= 1; side += 2)
        {
            Shapes.Box(arch, "Pillar", Ahead(side * pillarX, top / 2, FinishZ), new Vector3(0.9f, top, 0.9f), look.ArchBlue);
            Shapes.Box(arch, "Pillar foot", Ahead(side * pillarX, 0.3f, FinishZ), new Vector3(1.3f, 0.6f, 1.3f), look.ArchWhite);
            Shapes.LowPolySphere(arch, "Balloon", Ahead(side * pillarX, top + 1.4f, FinishZ), new Vector3(1.1f, 1.3f, 1.1f), side < 0 ? look.Carpet : look.Gold);
        }
        Shapes.Box(arch, "Banner", Ahead(0f, top - 0.2f, FinishZ), new Vector3(pillarX * 2 + 0.9f, 1.6f, 0.5f), look.ArchBlue);
        // A chequered edge above and below the word, on the banner's face towards the runner.
        const int squares = 24;
        var step = pillarX * 2 / squares;
        for (var i = 0; i < squares; i++)
            for (var row = 0; row < 2; row++)
                Flat(Shapes.Box(arch, "Chequer", Ahead(-pillarX + step * (i + 0.5f), top - 0.2f + (row == 0 ? 0.64f : -0.64f), FinishZ - 0.27f),
                    new Vector3(step, 0.3f, 0.04f), (i + row) % 2 == 0 ? look.ArchWhite : look.Ink));
        var word = arch.CreateChild("Finish label");
        word.LocalPosition = Ahead(0f, top - 0.24f, FinishZ - 0.3f);
        // Turned back round, so the letters read the right way to the runner coming down the street.
        word.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        word.AddComponent<TextRenderer>(t =>
        {
            t.Text = "FINISH";
            t.FontSize = 0.8f;
            t.Color = look.Gold.Color;
        });
        const int lineSquares = 14;
        var lineStep = StreetLayout.RoadHalfWidth * 2 / lineSquares;
        for (var i = 0; i < lineSquares; i++)
            for (var row = 0; row < 2; row++)
                Flat(Shapes.Box(arch, "Finish square", Ahead(-StreetLayout.RoadHalfWidth + lineStep * (i + 0.5f), 0.008f, FinishZ - 0.33f + row * 0.66f),
                    new Vector3(lineStep, 0.012f, 0.66f), (i + row) % 2 == 0 ? look.ArchWhite : look.Ink));
    }

    private static void TownHall(Node root, Palette p, Looks look)
    {
        var hall = root.CreateChild("Town hall");
        const float front = 33f;
        const float width = 19f;
        const float x = -2f;
        Flat(Shapes.Box(hall, "Hall", Ahead(x, 4.5f, front + 4f), new Vector3(width, 9f, 8f), look.HallWall));
        Flat(Shapes.Box(hall, "Cornice", Ahead(x, 9.2f, front + 4f), new Vector3(width + 0.6f, 0.5f, 8.6f), look.StonePale));
        // A portico of columns under a stepped gable, up a flight of steps.
        Flat(Shapes.Box(hall, "Steps", Ahead(x, 0.2f, front - 3f), new Vector3(12f, 0.4f, 1.2f), look.StonePale));
        Flat(Shapes.Box(hall, "Step", Ahead(x, 0.45f, front - 1.4f), new Vector3(11.4f, 0.5f, 2.8f), look.StonePale));
        for (var i = 0; i < 6; i++)
            Shapes.Cylinder(hall, "Column", Ahead(x - 4.5f + i * 1.8f, 3.9f, front - 1.5f), new Vector3(0.7f, 6.4f, 0.7f), look.ArchWhite);
        Flat(Shapes.Box(hall, "Portico roof", Ahead(x, 7.4f, front - 1.2f), new Vector3(11f, 0.6f, 2.8f), look.StonePale));
        for (var i = 0; i < 4; i++)
            Flat(Shapes.Box(hall, "Gable", Ahead(x, 7.95f + i * 0.5f, front - 1.2f), new Vector3(10f - i * 2.4f, 0.5f, 2.4f), look.StonePale));
        Flat(Shapes.Box(hall, "Door", Ahead(x, 2.1f, front - 0.02f), new Vector3(2.2f, 3.4f, 0.1f), p.Trunk));
        for (var floor = 0; floor < 2; floor++)
            for (var w = 0; w < 3; w++)
                for (var side = -1; side <= 1; side += 2)
                    Flat(Shapes.Box(hall, "Window", Ahead(x + side * (6.4f + w * 1.25f), 2.6f + floor * 3.4f, front - 0.02f),
                        new Vector3(0.8f, 1.7f, 0.1f), p.Window));
        // The clock and the flag: what says "town hall" from the far end of the street.
        Shapes.LowPolySphere(hall, "Clock", Ahead(x, 9.3f, front - 2.6f), new Vector3(1.3f, 1.3f, 0.16f), look.ArchWhite);
        Shapes.Cylinder(hall, "Flagpole", Ahead(x, 11.8f, front + 4f), new Vector3(0.12f, 5f, 0.12f), p.LampPost);
        Shapes.Box(hall, "Flag", Ahead(x - 0.8f, 13.7f, front + 4f), new Vector3(1.6f, 1f, 0.05f), look.Carpet);
    }

    private static void Flat(Node part) => part.GetComponent<MeshRenderer>()!.CastShadows = false;

    /// <summary>The end zone's own materials.</summary>
    private sealed class Looks
    {
        public Material Stone { get; } = new("Plaza stone", Palette.EndZone.Stone);
        public Material StonePale { get; } = new("Plaza stone pale", Palette.EndZone.StonePale);
        public Material StoneDark { get; } = new("Plaza stone dark", Palette.EndZone.StoneDark);
        public Material Carpet { get; } = new("Carpet", Palette.EndZone.Carpet);
        public Material ArchBlue { get; } = new("Arch blue", Palette.EndZone.ArchBlue);
        public Material ArchWhite { get; } = new("Arch white", Palette.EndZone.ArchWhite);
        public Material Ink { get; } = new("Chequer dark", Palette.EndZone.ChequerDark);
        public Material Gold { get; } = new("Gold", Palette.EndZone.Gold);
        public Material HallWall { get; } = new("Hall wall", Palette.EndZone.HallWall);
    }
}
