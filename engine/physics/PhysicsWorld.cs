using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>The physics of the loaded scene: bodies, triggers and queries.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>Whether queries report trigger colliders (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders on layers in
    /// <paramref name="mask"/> that touch the sphere, in creation order; returns their number.
    /// Sees transforms as they are at the moment of the call.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, LayerMask mask, List<Collider> results) => throw new NotImplementedException();

    /// <summary>The nearest collider on a layer in <paramref name="mask"/> hit by the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit) => throw new NotImplementedException();

    /// <summary>Phase 4 of a frame: sync poses, fixed sub-steps, write-back, trigger entries.</summary>
    internal void Step(float dt) { _ = _runtime; _ = dt; }

    /// <summary>Empties the world (a scene load).</summary>
    internal void Reset() { }
}
