namespace TrayRunner.Level;

/// <summary>Primitive parts shared by the characters.</summary>
public static class FigureParts
{
    /// <summary>
    /// A limb hanging from a joint along local −y: turning the joint swings the whole limb.
    /// <paramref name="end"/> (a hand, a foot) sits at the far end when given.
    /// </summary>
    public static Node Limb(Node parent, string name, Vector3 joint, float thickness, float length, Material segment, Material? end)
    {
        var pivot = parent.CreateChild(name);
        pivot.LocalPosition = joint;
        Shapes.Capsule(pivot, "Segment", new Vector3(0, -length / 2, 0), new Vector3(thickness, length + thickness * 0.5f, thickness), segment);
        if (end is not null)
            Shapes.Sphere(pivot, "End", new Vector3(0, -length, 0.04f), new Vector3(thickness * 1.1f, thickness, thickness * 1.5f), end);
        return pivot;
    }

    /// <summary>Puts an animator playing <paramref name="controller"/> on <paramref name="root"/>.</summary>
    public static Animator Animate(Node root, AnimatorController controller) =>
        root.AddComponent<Animator>(a => a.Controller = controller);
}
