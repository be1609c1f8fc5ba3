using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The gates that stand across the street: a frame of two posts and a top bar round a see-through
/// panel that glows and flashes, and a label above it with the gate's factor. Multipliers are
/// blue-green, dividers red, so a player can tell them apart before reading the label.
/// </summary>
public static class GateTemplates
{
    /// <summary>Width of one gate; two side by side span the road.</summary>
    public const float Width = 4.5f;

    /// <summary>Height of the frame.</summary>
    public const float Height = 3.3f;

    /// <summary>Where the label sits above the street.</summary>
    public const float LabelHeight = 2.15f;

    private static readonly Rgba MultiplyGlass = Palette.Gates.MultiplyGlass;
    private static readonly Rgba DivideGlass = Palette.Gates.DivideGlass;
    private static readonly Rgba MultiplyFrame = Palette.Gates.MultiplyFrame;
    private static readonly Rgba DivideFrame = Palette.Gates.DivideFrame;

    /// <summary>A gate of <paramref name="type"/>; its root stands on the street at its centre.</summary>
    public static Template Build(MultType type, Palette p)
    {
        var divide = type == MultType.Divide;
        var t = new Template(divide ? "Divider gate" : "Multiplier gate");
        var root = t.Root;
        root.Layer = LevelLayers.Gate;

        // Child 0 is the panel: its own material glows ("_Intensity") and flashes ("_Flash").
        var glass = new Material(divide ? "Divider glass" : "Multiplier glass", divide ? DivideGlass : MultiplyGlass);
        glass.SetFloat(MaterialProperty.Intensity, 1f);
        glass.SetFloat(MaterialProperty.Flash, 0f);
        var panel = Shapes.Box(root, "Panel", new Vector3(0, Height / 2 - 0.05f, 0), new Vector3(Width - 0.3f, Height - 0.35f, 0.06f), glass);
        panel.GetComponent<MeshRenderer>()!.CastShadows = false;

        var frame = new Material(divide ? "Divider frame" : "Multiplier frame", divide ? DivideFrame : MultiplyFrame);
        Shapes.Box(root, "Post L", new Vector3(-Width / 2 + 0.1f, Height / 2, 0), new Vector3(0.2f, Height, 0.22f), frame);
        Shapes.Box(root, "Post R", new Vector3(Width / 2 - 0.1f, Height / 2, 0), new Vector3(0.2f, Height, 0.22f), frame);
        Shapes.Box(root, "Top bar", new Vector3(0, Height - 0.1f, 0), new Vector3(Width, 0.22f, 0.24f), frame);
        Shapes.Box(root, "Foot L", new Vector3(-Width / 2 + 0.1f, 0.04f, 0), new Vector3(0.4f, 0.08f, 0.5f), p.LampPost);
        Shapes.Box(root, "Foot R", new Vector3(Width / 2 - 0.1f, 0.04f, 0), new Vector3(0.4f, 0.08f, 0.5f), p.LampPost);

        // The label stands just in front of the panel, facing the oncoming runner.
        var label = root.CreateChild("Label");
        label.LocalPosition = new Vector3(0, LabelHeight, -0.12f);
        label.AddComponent<TextRenderer>(l =>
        {
            l.Text = divide ? "/" : "X";
            l.Color = Rgba.White;
            l.FontSize = 1.05f;
        });

        // The runner walks through the whole height of the frame; the volume is thin along the street.
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(Width - 0.2f, Height, 0.4f);
            c.Center = new Vector3(0, Height / 2, 0);
        });
        root.AddComponent<MultController>(m => m.multType = type);
        return t;
    }
}
