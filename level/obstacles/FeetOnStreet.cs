namespace TrayRunner.Level;

/// <summary>
/// Keeps an obstacle's figure standing on the street: a monkey's leap may carry the obstacle's own
/// node lower than where it stands, and the figure would sink into the road. Lifts the figure
/// (late in the frame, before drawing) by however far the node is below its standing height.
/// </summary>
public sealed class FeetOnStreet : Component
{
    /// <summary>The obstacle's node whose height is watched.</summary>
    public Node? obstacle;

    /// <summary>The figure's local height under the obstacle's node when the obstacle stands on the street.</summary>
    public float restHeight;

    /// <summary>World height of the obstacle's node when it stands on the street.</summary>
    public float standingHeight;

    protected override void OnLateUpdate()
    {
        if (obstacle is null) return;
        var lift = MathF.Max(0f, standingHeight - obstacle.Position.Y);
        var p = Node.LocalPosition;
        var y = restHeight + lift;
        if (p.Y != y) Node.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
