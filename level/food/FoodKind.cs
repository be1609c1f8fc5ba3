namespace TrayRunner.Level;

/// <summary>The three kinds of food on the street and on the tray; the tag is what matches them.</summary>
public enum FoodKind
{
    Burger,
    Donut,
    Soda,
}

/// <summary>Tags and looks of the food kinds.</summary>
public static class FoodKinds
{
    public static readonly FoodKind[] All = { FoodKind.Burger, FoodKind.Donut, FoodKind.Soda };

    /// <summary>The tag shared by a kind's pickups and its stack on the tray.</summary>
    public static string Tag(FoodKind kind) => kind.ToString();

    /// <summary>Height of one item on its stack, in the stack's units.</summary>
    public static float ItemHeight(FoodKind kind) => kind switch
    {
        FoodKind.Burger => 0.17f,
        FoodKind.Donut => 0.10f,
        _ => 0.27f,
    };

    /// <summary>Builds the look of one item of <paramref name="kind"/> under <paramref name="parent"/>, its base at the parent's origin.</summary>
    public static void BuildLook(FoodKind kind, Node parent, Palette p, float size)
    {
        switch (kind)
        {
            case FoodKind.Burger:
                Shapes.Cylinder(parent, "Bun bottom", new Vector3(0, 0.03f, 0) * size, new Vector3(0.30f, 0.05f, 0.30f) * size, p.Bun);
                Shapes.Cylinder(parent, "Patty", new Vector3(0, 0.075f, 0) * size, new Vector3(0.32f, 0.04f, 0.32f) * size, p.Patty);
                Shapes.Box(parent, "Cheese", new Vector3(0, 0.10f, 0) * size, new Vector3(0.36f, 0.012f, 0.36f) * size, p.Cheese, yaw: 45);
                Shapes.Cylinder(parent, "Lettuce", new Vector3(0, 0.112f, 0) * size, new Vector3(0.34f, 0.012f, 0.34f) * size, p.Lettuce);
                Shapes.Sphere(parent, "Bun top", new Vector3(0, 0.125f, 0) * size, new Vector3(0.30f, 0.09f, 0.30f) * size, p.Bun);
                break;
            case FoodKind.Donut:
                Shapes.Cylinder(parent, "Dough", new Vector3(0, 0.035f, 0) * size, new Vector3(0.30f, 0.06f, 0.30f) * size, p.Dough);
                Shapes.Cylinder(parent, "Icing", new Vector3(0, 0.07f, 0) * size, new Vector3(0.27f, 0.02f, 0.27f) * size, p.Icing);
                Shapes.Cylinder(parent, "Hole", new Vector3(0, 0.072f, 0) * size, new Vector3(0.08f, 0.03f, 0.08f) * size, p.Dough);
                break;
            default:
                Shapes.Cylinder(parent, "Cup", new Vector3(0, 0.12f, 0) * size, new Vector3(0.16f, 0.24f, 0.16f) * size, p.Cup);
                Shapes.Cylinder(parent, "Lid", new Vector3(0, 0.25f, 0) * size, new Vector3(0.17f, 0.02f, 0.17f) * size, p.Lid);
                Shapes.Cylinder(parent, "Straw", new Vector3(0.03f, 0.31f, 0) * size, new Vector3(0.02f, 0.12f, 0.02f) * size, p.Straw, roll: -12);
                break;
        }
    }
}
