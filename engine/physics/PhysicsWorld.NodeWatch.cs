namespace TrayRunner.Engine;

// The physics side of a node's moves: the world registers itself with the runtime when it is made,
// and the nodes' setters reach the colliders through that hook only.
public sealed partial class PhysicsWorld : INodeWatcher
{
    void INodeWatcher.NodeMoved(Node node) => NodeMoved(node);

    void INodeWatcher.AncestryChanged(Node node) => AncestryChanged(node);

    void INodeWatcher.LayerChanged(Node node)
    {
        // A queued collider now on another layer: queries on that layer must still sync it.
        _dirtyLayers |= 1 << node.Layer;
        Recount(node);
        PairsMayChange(node);
    }
}
