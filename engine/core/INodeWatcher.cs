namespace TrayRunner.Engine;

/// <summary>
/// What a node tells about itself to whoever keeps a copy of its pose or place (the physics world
/// registers one through <see cref="Runtime.WatchNodes"/>). Called from inside the node's setters,
/// so each must be cheap and must not change the node.
/// </summary>
internal interface INodeWatcher
{
    /// <summary>The node's world pose went stale (it or an ancestor moved); it carries colliders.</summary>
    void NodeMoved(Node node);

    /// <summary>The node was put under another parent (or none).</summary>
    void AncestryChanged(Node node);

    /// <summary>The node's layer changed; it carries colliders.</summary>
    void LayerChanged(Node node);
}
