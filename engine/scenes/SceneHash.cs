using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// One number for the whole state of a loaded scene: the clock, every node's name, tag, layer,
/// active flag and local pose (in tree order), and every component's type, switch and value fields
/// (counters, stages, timers, flags). Two runs from the same seed and the same input stream must
/// give the same hash after every frame; a replay ends on the hash its recording ended on.
/// </summary>
public static class SceneHash
{
    /// <summary>The hash of <paramref name="runtime"/>'s loaded scene as it is now.</summary>
    public static ulong Compute(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var h = StateHasher.Seed;
        h = StateHasher.Fold(h, runtime.Time.FrameCount);
        h = StateHasher.Fold(h, runtime.Time.TimeAsDouble);
        h = StateHasher.Fold(h, runtime.Scenes.ActiveSceneIndex);
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++) h = FoldNode(h, roots[i]);
        return h;
    }

    private static ulong FoldNode(ulong h, Node node)
    {
        h = StateHasher.Fold(h, node.Name);
        h = StateHasher.Fold(h, node.Tag);
        h = StateHasher.Fold(h, node.Layer);
        h = StateHasher.Fold(h, node.ActiveSelf);
        h = Fold(h, node.LocalPosition);
        var r = node.LocalRotation;
        h = Fold(h, new Vector3(r.X, r.Y, r.Z));
        h = StateHasher.Fold(h, r.W);
        h = Fold(h, node.LocalScale);
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var plan = FieldPlan.For(c.GetType());
            h ^= plan.TypeNameHash;
            h = StateHasher.Fold(h, c.Enabled);
            h = plan.HashValues(c, h);
        }
        var children = node.Children;
        h = StateHasher.Fold(h, children.Count);
        for (var i = 0; i < children.Count; i++) h = FoldNode(h, children[i]);
        return h;
    }

    private static ulong Fold(ulong h, Vector3 v) =>
        StateHasher.Fold(StateHasher.Fold(StateHasher.Fold(h, v.X), v.Y), v.Z);
}
