using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace TrayRunner.Engine;

// How many colliders each layer holds in the world, and the lone one of a layer that holds one: a
// street's obstacles ask every frame whether a short ray meets the runner, alone on its layer, and
// walking the tree for that (past the road, the kerbs and everything else near the ray) cost ten times
// testing the runner's own shape.
public sealed partial class PhysicsWorld
{
    private readonly int[] _layerCounts = new int[32];
    // Bumped whenever a layer gains or loses a collider: a cached lone member is good while its layer's stays.
    private readonly int[] _layerVersions = new int[32];
    private int _loneMask;
    private int _loneVersion = -1;
    private Collider? _lone;

    // Called as c enters the world (InWorld set) and as it leaves it.
    private void CountIn(Collider c)
    {
        var layer = c.Node.Layer;
        c.WorldLayer = layer;
        _layerCounts[layer]++;
        _layerVersions[layer]++;
    }

    private void CountOut(Collider c)
    {
        _layerCounts[c.WorldLayer]--;
        _layerVersions[c.WorldLayer]++;
    }

    // The node's colliders in the world are counted on the layer it has now.
    private void Recount(Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider { InWorld: true } c || c.WorldLayer == node.Layer) continue;
            CountOut(c);
            CountIn(c);
        }
    }

    private void ClearCensus()
    {
        Array.Clear(_layerCounts);
        for (var i = 0; i < _layerVersions.Length; i++) _layerVersions[i]++;
        _lone = null;
        _loneVersion = -1;
    }

    /// <summary>
    /// True when the layers in <paramref name="mask"/> hold at most one collider in the world, which is
    /// then <paramref name="lone"/> (null for none); false when they hold more.
    /// </summary>
    private bool TryLoneMember(LayerMask mask, out Collider? lone)
    {
        lone = null;
        var bits = mask.Value;
        var count = 0;
        var version = 0;
        for (var rest = (uint)bits; rest != 0; rest &= rest - 1)
        {
            var layer = BitOperations.TrailingZeroCount(rest);
            count += _layerCounts[layer];
            if (count > 1) return false;
            version += _layerVersions[layer];
        }
        if (count == 0) return true;
        if (_loneMask != bits || _loneVersion != version || _lone is not { InWorld: true })
        {
            _lone = null;
            for (var i = 0; i < _colliders.Count; i++)
            {
                if (!mask.Contains(_colliders[i].WorldLayer)) continue;
                _lone = _colliders[i];
                break;
            }
            _loneMask = bits;
            _loneVersion = version;
        }
        lone = _lone;
        return lone is not null;
    }

    // The ray against one collider, exactly as the tree's walk would judge it: the tree's boxes hold
    // each shape whole, so it reaches the shape whenever the shape is hit within the distance.
    private bool RaycastOne(Collider c, LayerMask mask, JVector origin, JVector dir, float max, out Collider hit, out JVector normal, out float lambda)
    {
        hit = null!;
        normal = default;
        lambda = 0f;
        var shape = c.Shape!;
        if (!Accepts(shape, mask, out hit)) return false;
        if (!shape.RayCast(in origin, in dir, out normal, out lambda) || !(lambda < max)) return false;
        return RayPost(new DynamicTree.RayCastResult { Entity = shape, Lambda = lambda, Normal = normal });
    }
}
