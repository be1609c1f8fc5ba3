using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>Small scene-building helpers shared by the physics tests.</summary>
internal static class PhysicsFixture
{
    public static BoxCollider Box(this Runtime r, string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var n = r.CreateNode(name);
        n.Position = position;
        n.Layer = layer;
        return n.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
    }

    public static SphereCollider Sphere(this Runtime r, string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var n = r.CreateNode(name);
        n.Position = position;
        n.Layer = layer;
        return n.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
    }

    /// <summary>Names of what the overlap found, in the order it reported them.</summary>
    public static string[] Names(this List<Collider> hits) => hits.Select(h => h.Node.Name).ToArray();
}

/// <summary>Writes the name of every collider that enters a trigger on its node.</summary>
internal sealed class EntryLog : Component, ITriggerListener
{
    public List<string> Entries = new();

    void ITriggerListener.OnTriggerEntered(Collider other) => Entries.Add(other.Node.Name);
}

/// <summary>Moves its node by its transform at a constant world velocity, like the runner.</summary>
internal sealed class Mover : Component
{
    public Vector3 Velocity;

    protected override void OnUpdate() => Node.Position += Velocity * Time.DeltaTime;
}
