namespace TrayRunner.Engine;

/// <summary>
/// A component that hears of overlaps with a trigger collider on its node. The physics world
/// calls it in the physics phase (phase 4), for each live component on the trigger's node that
/// implements it, in the node's component order.
/// </summary>
public interface ITriggerListener
{
    /// <summary>Fires once when <paramref name="other"/> starts to overlap a trigger collider on this component's node.</summary>
    void OnTriggerEntered(Collider other);
}
