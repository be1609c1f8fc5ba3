namespace TrayRunner.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Called by a node whose world pose changed (it or an ancestor moved) while it carries a
    /// collider. Pose sync still re-poses from the scene's transform epoch; this is the seam for
    /// re-posing only the colliders that moved.
    /// </summary>
    internal void NodeMoved(Node node) => _ = node;
}
