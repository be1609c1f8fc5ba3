using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace TrayRunner.Engine;

// Shape queries against the tree, seeing node transforms as they are at the moment of the call.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders on layers in
    /// <paramref name="mask"/> that touch the sphere (world units), in creation order; returns their
    /// number. A collider just touching counts. Sees transforms as they are at the moment of the call.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, LayerMask mask, List<Collider> results)
    {
        results.Clear();
        if (!(radius >= 0f)) return 0;
        SyncForQuery(mask);
        var r = radius + TouchSlop;
        var box = JitterConvert.Box(centre - new Vector3(r), centre + new Vector3(r));
        var sink = _proxies;
        sink.Clear();
        var into = new ProxySink(sink);
        _world.DynamicTree.Query(ref into, in box);
        var sphere = new SupportPrimitives.Sphere(r);
        var identity = JQuaternion.Identity;
        var at = centre.ToJ();
        for (var i = 0; i < sink.Count; i++)
        {
            if (!Accepts(sink[i], mask, out var c)) continue;
            var body = c.Body!;
            var ori = body.Orientation;
            var pos = body.Position;
            if (NarrowPhase.Overlap(in sphere, c.Shape!, in identity, in ori, in at, in pos)) results.Add(c);
        }
        SortById(results);
        return results.Count;
    }

    /// <summary>
    /// The nearest collider on a layer in <paramref name="mask"/> hit by the ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> (need not be unit length) within
    /// <paramref name="maxDistance"/> world units; a hit at exactly the maximum counts. A collider
    /// that contains the origin is not hit. Sees transforms as they are at the moment of the call.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance >= 0f)) return false;
        SyncForQuery(mask);
        var dir = direction / length;
        // Jitter's bound is exclusive; widen it by a hair so a hit exactly at the maximum counts.
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance + 1e-5f * MathF.Max(1f, maxDistance);
        // A layer with one collider (the runner's) is asked of that shape alone.
        if (TryLoneMember(mask, out var lone))
        {
            if (lone is null || !RaycastOne(lone, mask, origin.ToJ(), dir.ToJ(), max, out var only, out var onlyNormal, out var onlyLambda))
                return false;
            var at = MathF.Min(onlyLambda, maxDistance);
            hit = new RaycastHit(only, origin + dir * at, at, onlyNormal.ToNumerics());
            return true;
        }
        _queryMask = mask;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape { RigidBody.Tag: Collider c }) return false;
        var distance = MathF.Min(lambda, maxDistance);
        hit = new RaycastHit(c, origin + dir * distance, distance, normal.ToNumerics());
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy, _queryMask, out _);

    // An origin inside a shape reports distance 0 with no normal: we skip such shapes.
    private static bool RayPost(DynamicTree.RayCastResult result) => !(result.Lambda <= 0f && result.Normal.LengthSquared() == 0f);

    private bool Accepts(IDynamicTreeProxy proxy, LayerMask mask, out Collider collider)
    {
        if (proxy is RigidBodyShape { RigidBody.Tag: Collider c } && c.InWorld && mask.Contains(c.Node.Layer)
            && (QueriesHitTriggers || !c.IsTrigger))
        {
            collider = c;
            return true;
        }
        collider = null!;
        return false;
    }

    /// <summary>Collects tree hits into a reused list; a struct, so a query allocates nothing.</summary>
    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
