namespace TrayRunner.Engine;

/// <summary>
/// An authored node tree kept outside the scene: never stepped, never drawn. Cloning it with
/// <see cref="Runtime.Instantiate"/> deep-copies its nodes and components.
/// </summary>
public sealed class Template
{
    private readonly TemplateOwner _owner = new();

    /// <summary>Creates an empty template whose root node is named <paramref name="name"/>.</summary>
    public Template(string name)
    {
        Root = new Node(name, _owner);
        _owner.Register(Root);
        Root.AttachTo(null, -1);
    }

    /// <summary>The template's root node; author children and components on it.</summary>
    public Node Root { get; }

    /// <summary>The template's name (its root node's name).</summary>
    public string Name => Root.Name;

    // The unload count at which a clone of this template was last asked for (the clone store's).
    internal int KeptStamp { get; set; } = -1;

    /// <inheritdoc />
    public override string ToString() => Name;
}
