/*
 * Folds the state of a level's assets into one 64-bit number, so that two readings can be compared
 * to see whether something changed between them. Of starts from StateHasher.Seed and passes the
 * running hash through the templates, the emoji materials and the palette's materials, in that
 * order. Each helper takes the hash so far and returns the next one, so a result that is not
 * assigned back is lost.
 */
using System.Reflection;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Tests.Level;

/// <summary>
/// One number for everything in a <see cref="LevelAssets"/> that a level could wrongly change: every
/// template's nodes (name, tag, layer, active flag, pose) and components (type, switch, value fields),
/// and every material reachable from them or from the palette (colour, texture pixels, the float
/// properties that flash and glow) and every mesh (vertices, triangles).
/// </summary>
internal static class AssetFingerprint
{
    /// <summary>
    /// Only these float properties are read from a material; a change to another one does not alter
    /// the fingerprint.
    /// </summary>
    private static readonly string[] Properties = [MaterialProperty.Flash, MaterialProperty.Emission, MaterialProperty.Intensity];

    public static ulong Of(LevelAssets assets)
    {
        var h = StateHasher.Seed;
        foreach (var t in Templates(assets)) h = FoldNode(h, t.Root);
        foreach (var m in assets.Emojis) h = FoldMaterial(h, m);
        foreach (var m in PaletteMaterials(assets.Palette)) h = FoldMaterial(h, m);
        return h;
    }

    /// <summary>Every template the assets hold, the street of the default tuning included.</summary>
    public static IEnumerable<Template> Templates(LevelAssets a) =>
    [
        a.EndZone, .. a.RoadTiles, .. a.Houses, .. a.Onlookers, .. a.Pickups, .. a.Props, .. a.MovingObstacles, .. a.TrackSideObstacles,
        a.Multiplier, a.Divider, a.Street(LevelTuning.Default),
        .. ((EndStageController)a.EndZone.Root.Components.Single(c => c is EndStageController)).peopleTemplates,
    ];

    private static IEnumerable<Material> PaletteMaterials(Palette p)
    {
        // Reflection takes in a new public palette property without a change here, as long as its
        // value is a Material or a Material[]; other values and null are passed over.
        foreach (var prop in typeof(Palette).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (prop.GetValue(p) is Material m) yield return m;
            else if (prop.GetValue(p) is Material[] ms)
                foreach (var each in ms) yield return each;
        }
    }

    private static ulong FoldNode(ulong h, Node node)
    {
        h = StateHasher.Fold(h, node.Name);
        h = StateHasher.Fold(h, node.Tag);
        h = StateHasher.Fold(h, node.Layer);
        h = StateHasher.Fold(h, node.ActiveSelf);
        h = Fold(h, node.LocalPosition.X, node.LocalPosition.Y, node.LocalPosition.Z);
        h = Fold(h, node.LocalRotation.X, node.LocalRotation.Y, node.LocalRotation.Z, node.LocalRotation.W);
        h = Fold(h, node.LocalScale.X, node.LocalScale.Y, node.LocalScale.Z);
        foreach (var c in node.Components)
        {
            var plan = FieldPlan.For(c.GetType());
            h ^= plan.TypeNameHash;
            h = StateHasher.Fold(h, c.Enabled);
            h = plan.HashValues(c, h);
            if (c is Renderer r)
            {
                h = StateHasher.Fold(h, r.HasOwnMaterial);
                if (r.SharedMaterial is { } m) h = FoldMaterial(h, m);
            }
            if (c is MeshRenderer { Mesh: { } mesh }) h = FoldMesh(h, mesh);
        }
        // The child count keeps trees of different shape apart: a chain of three nodes folds the
        // counts 1, 1, 0, a parent with two children 2, 0, 0.
        h = StateHasher.Fold(h, node.ChildCount);
        foreach (var child in node.Children) h = FoldNode(h, child);
        return h;
    }

    private static ulong FoldMaterial(ulong h, Material m)
    {
        h = StateHasher.Fold(h, m.Name);
        h = Fold(h, m.Color.R, m.Color.G, m.Color.B, m.Color.A);
        foreach (var p in Properties)
        {
            // HasFloat is folded as well, so a property that is unset differs from one set to the
            // value GetFloat returns for it.
            h = StateHasher.Fold(h, m.HasFloat(p));
            h = StateHasher.Fold(h, m.GetFloat(p));
        }
        // Without a texture, -1 is folded in place of the version and pixels, and the method ends
        // here.
        if (m.Texture is not { } t) return StateHasher.Fold(h, -1);
        h = StateHasher.Fold(h, t.Version);
        foreach (var px in t.Pixels) h = Fold(h, px.R, px.G, px.B, px.A);
        return h;
    }

    private static ulong FoldMesh(ulong h, Mesh mesh)
    {
        h = StateHasher.Fold(h, mesh.Name);
        h = StateHasher.Fold(h, mesh.Version);
        foreach (var v in mesh.Vertices) h = Fold(h, v.X, v.Y, v.Z);
        foreach (var i in mesh.Indices) h = StateHasher.Fold(h, i);
        return h;
    }

    private static ulong Fold(ulong h, params ReadOnlySpan<float> values)
    {
        foreach (var v in values) h = StateHasher.Fold(h, v);
        return h;
    }
}
