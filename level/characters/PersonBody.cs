namespace TrayRunner.Level;

/// <summary>
/// A person built from primitives on a joint tree the person clips move: hips (lift), body (bends at
/// the hips), head, two-part arms and legs. About 1.8 units tall, facing +z.
/// </summary>
public static class PersonBody
{
    public const string Hips = "Hips";
    public const string Body = "Body";
    public const string Head = FigureParts.HeadJoint;
    public const string ArmL = "Arm L";
    public const string ArmR = "Arm R";
    public const string ForearmL = "Forearm L";
    public const string ForearmR = "Forearm R";
    public const string LegL = "Leg L";
    public const string LegR = "Leg R";

    /// <summary>Built at the runner's proportions, then scaled to a person's height.</summary>
    private const float Scale = 0.9f;

    /// <summary>The clothes and hair of one person.</summary>
    public readonly record struct Look(Material Top, Material Legs, Material Hair, Material Skin, Material Shoes, bool Hat = false, Material? HatMaterial = null);

    /// <summary>Builds the figure under <paramref name="root"/> (which keeps its own pose); returns the scaled model node.</summary>
    public static Node Build(Node root, Look look)
    {
        var model = root.CreateChild("Model");
        model.LocalScale = new Vector3(Scale);
        var hips = model.CreateChild(Hips);
        hips.LocalPosition = new Vector3(0, 0.88f, 0);

        var body = hips.CreateChild(Body);
        FigureParts.Torso(body, new Vector3(0, 0.38f, 0), look.Top);
        var head = FigureParts.Head(body, new Vector3(0, 0.88f, 0), look.Skin, look.Hair, look.Shoes);
        if (look.Hat && look.HatMaterial is { } hat)
        {
            Shapes.Cylinder(head, "Hat brim", new Vector3(0, 0.28f, 0), new Vector3(0.48f, 0.03f, 0.48f), hat);
            Shapes.Cylinder(head, "Hat crown", new Vector3(0, 0.38f, 0), new Vector3(0.32f, 0.2f, 0.32f), hat);
        }

        Arm(body, ArmL, ForearmL, new Vector3(-0.36f, 0.66f, 0), look.Top, look.Skin);
        Arm(body, ArmR, ForearmR, new Vector3(0.36f, 0.66f, 0), look.Top, look.Skin);
        FigureParts.Limb(hips, LegL, new Vector3(-0.15f, 0, 0), 0.17f, 0.8f, look.Legs, look.Shoes);
        FigureParts.Limb(hips, LegR, new Vector3(0.15f, 0, 0), 0.17f, 0.8f, look.Legs, look.Shoes);
        return model;
    }

    private static void Arm(Node body, string shoulder, string elbow, Vector3 at, Material sleeve, Material skin)
    {
        var upper = FigureParts.Limb(body, shoulder, at, 0.13f, 0.32f, sleeve, null);
        FigureParts.Limb(upper, elbow, new Vector3(0, -0.32f, 0), 0.12f, 0.28f, sleeve, skin);
    }
}
