namespace TrayRunner.Engine;

/// <summary>What holds a tree of nodes: a runtime's loaded scene or a template.</summary>
internal abstract class NodeOwner
{
    private long _nextSerial;

    /// <summary>The root nodes, in order.</summary>
    public List<Node> Roots { get; } = new();

    /// <summary>The runtime stepping these nodes, or null for a template.</summary>
    public abstract Runtime? Runtime { get; }


    public void Register(Node node) => node.Serial = _nextSerial++;

    public abstract void ComponentAdded(Component component);
}

/// <summary>The owner of a loaded scene's nodes.</summary>
internal sealed class SceneOwner(Runtime runtime) : NodeOwner
{
    public override Runtime? Runtime => runtime;

    public override void ComponentAdded(Component component) => runtime.RegisterComponent(component);
}

/// <summary>The owner of a template's nodes: components added here never get hooks.</summary>
internal sealed class TemplateOwner : NodeOwner
{
    public override Runtime? Runtime => null;

    public override void ComponentAdded(Component component) { }
}
