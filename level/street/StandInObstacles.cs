namespace TrayRunner.Level;

/// <summary>
/// Pavement clutter standing in for the moving obstacles between the onlooker groups until the
/// passers-by and monkeys exist: a café's sandwich board and a flower tub, on the left-hand pavement
/// (the spawner keeps a template's own x and height), where they are seen but stay out of the way.
/// </summary>
public static class StandInObstacles
{
    private const float PavementX = -(StreetLayout.PavementInner + 1.2f);

    public static Template[] Build(Palette p) => [SandwichBoard(p), FlowerTub(p)];

    private static Template SandwichBoard(Palette p)
    {
        var t = new Template("Sandwich board");
        t.Root.LocalPosition = new Vector3(PavementX, 0f, 0f);
        t.Root.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        Shapes.Box(t.Root, "Board front", new Vector3(0, 0.5f, 0.18f), new Vector3(0.7f, 1f, 0.05f), p.LampPost, yaw: 0f);
        Shapes.Box(t.Root, "Board back", new Vector3(0, 0.5f, -0.18f), new Vector3(0.7f, 1f, 0.05f), p.LampPost);
        Shapes.Box(t.Root, "Menu", new Vector3(0, 0.55f, 0.21f), new Vector3(0.55f, 0.7f, 0.01f), p.Apron);
        return t;
    }

    private static Template FlowerTub(Palette p)
    {
        var t = new Template("Flower tub");
        t.Root.LocalPosition = new Vector3(PavementX, 0f, 0f);
        Shapes.Cylinder(t.Root, "Tub", new Vector3(0, 0.3f, 0), new Vector3(0.9f, 0.6f, 0.9f), p.Crate);
        Shapes.LowPolySphere(t.Root, "Flowers", new Vector3(0, 0.75f, 0), new Vector3(0.9f, 0.5f, 0.9f), p.Icing);
        return t;
    }
}
