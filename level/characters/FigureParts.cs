namespace TrayRunner.Level;

/// <summary>
/// Primitive parts shared by the characters: the runner, the crowd and the passers-by are built from
/// the same torso, head and limbs, and pick their clothes from the palette's lists the same way.
/// </summary>
public static class FigureParts
{
    /// <summary>The name of a figure's head joint.</summary>
    public const string HeadJoint = "Head";

    /// <summary>
    /// A person's torso, a capsule centred on <paramref name="centre"/> (in <paramref name="body"/>'s
    /// space, units of a runner-sized figure) in <paramref name="top"/>.
    /// </summary>
    public static Node Torso(Node body, Vector3 centre, Material top) =>
        Shapes.Capsule(body, "Torso", centre, new Vector3(0.62f, 0.78f, 0.40f), top);

    /// <summary>
    /// A person's head on a joint at <paramref name="joint"/> (in <paramref name="body"/>'s space): the
    /// face, the hair over its crown and back, and two eyes in <paramref name="eyes"/>. Returns the
    /// joint, which the clips turn and a hat sits on.
    /// </summary>
    public static Node Head(Node body, Vector3 joint, Material skin, Material hair, Material eyes)
    {
        var head = body.CreateChild(HeadJoint);
        head.LocalPosition = joint;
        Shapes.Sphere(head, "Face", new Vector3(0, 0.12f, 0), new Vector3(0.36f, 0.38f, 0.36f), skin);
        Shapes.Sphere(head, "Hair", new Vector3(0, 0.22f, -0.03f), new Vector3(0.38f, 0.24f, 0.38f), hair);
        Shapes.Sphere(head, "Eye L", new Vector3(-0.07f, 0.15f, 0.17f), new Vector3(0.05f, 0.06f, 0.03f), eyes);
        Shapes.Sphere(head, "Eye R", new Vector3(0.07f, 0.15f, 0.17f), new Vector3(0.05f, 0.06f, 0.03f), eyes);
        return head;
    }

    /// <summary>The material of <paramref name="from"/> that <paramref name="index"/> (any integer, negative too) picks, wrapping round.</summary>
    public static Material Pick(Material[] from, int index)
    {
        ArgumentNullException.ThrowIfNull(from);
        return from[((index % from.Length) + from.Length) % from.Length];
    }

    /// <summary>
    /// A limb hanging from a joint along local −y: turning the joint swings the whole limb.
    /// <paramref name="end"/> (a hand, a foot) sits at the far end when given. The segment reaches
    /// <paramref name="overlap"/> times its thickness past its two ends, so that the parts of a
    /// jointed arm or leg meet without a gap as they bend; a limb of one piece needs none.
    /// </summary>
    public static Node Limb(Node parent, string name, Vector3 joint, float thickness, float length, Material segment, Material? end, float overlap = 0.5f)
    {
        var pivot = parent.CreateChild(name);
        pivot.LocalPosition = joint;
        Shapes.Capsule(pivot, "Segment", new Vector3(0, -length / 2, 0), new Vector3(thickness, length + thickness * overlap, thickness), segment);
        if (end is not null)
            Shapes.Sphere(pivot, "End", new Vector3(0, -length, 0.04f), new Vector3(thickness * 1.1f, thickness, thickness * 1.5f), end);
        return pivot;
    }

    /// <summary>Puts an animator playing <paramref name="controller"/> on <paramref name="root"/>.</summary>
    public static Animator Animate(Node root, AnimatorController controller) =>
        root.AddComponent<Animator>(a => a.Controller = controller);
}
