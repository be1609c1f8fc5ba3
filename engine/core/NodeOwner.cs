namespace TrayRunner.Engine;

/// <summary>What holds a tree of nodes: a runtime's loaded scene or a template.</summary>
internal abstract class NodeOwner(Runtime? runtime)
{
    private long _nextSerial;

    /// <summary>The root nodes, in order.</summary>
    public List<Node> Roots { get; } = new();

    /// <summary>The runtime stepping these nodes, or null for a template (a field: every node reads it often).</summary>
    public Runtime? Runtime { get; } = runtime;


    public void Register(Node node) => node.Serial = _nextSerial++;

    public abstract void ComponentAdded(Component component);
}

/// <summary>The owner of a loaded scene's nodes.</summary>
internal sealed class SceneOwner(Runtime runtime) : NodeOwner(runtime)
{
    public override void ComponentAdded(Component component) => Runtime!.RegisterComponent(component);
}

/// <summary>The owner of a template's nodes: components added here never get hooks.</summary>
internal sealed class TemplateOwner() : NodeOwner(null)
{
    public override void ComponentAdded(Component component) { }
}
