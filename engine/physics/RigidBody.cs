using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// Makes the collider on its node a dynamic body: gravity and forces move it, and its pose is
/// written back to the node after every fixed step. Destroying it leaves the node where it is.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Mass in kilograms.</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Adds a force (or impulse) at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/>: no effect at or beyond
    /// <paramref name="radius"/>; the centre is lowered by <paramref name="upwardsModifier"/>
    /// for the direction; strength falls off linearly to 0 at the radius.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
        => throw new NotImplementedException();
}
