/*
 * Checks StaticBatcher.Combine, which merges the shadowless renderers below a root into one per
 * material and chunk and leaves shadow casters alone. Each test lays out boxes with Part, calls
 * Combine, then reads back the renderers under the root to check their bounds or triangle facing.
 * A live scene, a template that is cloned after merging, and a part mirrored by negative scale are
 * covered.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Render;

public class StaticBatcherTests
{
    /// <summary>
    /// Adds a box below the parent. Position is relative to the parent, and scale equals the edge
    /// lengths because Mesh.Box is a unit cube. Leaving shadow at false is what makes the part
    /// eligible for merging.
    /// </summary>
    private static MeshRenderer Part(Node parent, Vector3 at, Vector3 scale, Material m, bool shadow = false)
    {
        var n = parent.CreateChild("part");
        n.LocalPosition = at;
        n.LocalScale = scale;
        return n.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Box; r.SharedMaterial = m; r.CastShadows = shadow; });
    }

    [Fact]
    public void Combine_ShadowlessParts_MergeByMaterialAndChunkKeepingTheirWorldBox()
    {
        var rt = new TestRuntime();
        var red = new Material("red", new Rgba(1, 0, 0));
        var blue = new Material("blue", new Rgba(0, 0, 1));
        Node root = null!;
        MeshRenderer caster = null!;
        rt.Build(r =>
        {
            root = r.CreateNode("scenery");
            root.LocalPosition = new Vector3(0, 0, 5);
            Part(root, new Vector3(-1, 0, 0), Vector3.One, red);
            Part(root, new Vector3(2, 1, 0), new Vector3(2, 2, 2), red);
            // Sits 50 units along z from the other red parts, more than the chunk length of 40, so
            // it cannot share a chunk with them.
            Part(root, new Vector3(0, 0, 50), Vector3.One, red);
            Part(root, new Vector3(0, 0, 0), Vector3.One, blue);
            caster = Part(root, new Vector3(0, 3, 0), Vector3.One, blue, shadow: true);
        });

        var merged = StaticBatcher.Combine(root, chunkLength: 40f);

        // Counts the parts taken in, three red and one blue, including those that end up alone in
        // their group. The equal number of renderers left is made up differently.
        Assert.Equal(4, merged);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        // Two red chunks, one blue, and the shadow caster left as it was.
        Assert.Equal(4, renderers.Count);
        Assert.Contains(caster, renderers);
        var nearRed = renderers.Single(r => r.SharedMaterial == red && r.Bounds.Center.Z < 20);
        // The boxes cover x -1.5 to -0.5 and 1 to 3, and y -0.5 to 0.5 and 0 to 2. In z the larger
        // one gives 5 ± 1, which shows the root's offset applied exactly once.
        Assert.Equal(new Vector3(-1.5f, -0.5f, 4f), nearRed.Bounds.Min);
        Assert.Equal(new Vector3(3f, 2f, 6f), nearRed.Bounds.Max);
        Assert.All(renderers.Where(r => r != caster), r => Assert.False(r.CastShadows));
    }

    [Fact]
    public void Combine_TemplateParts_MergedAtOnceAndClonedAsMerged()
    {
        var red = new Material("red", new Rgba(1, 0, 0));
        var template = new Template("scenery");
        Part(template.Root, new Vector3(-1, 0, 0), Vector3.One, red);
        Part(template.Root, new Vector3(2, 1, 0), new Vector3(2, 2, 2), red);
        var caster = Part(template.Root, new Vector3(0, 3, 0), Vector3.One, red, shadow: true);

        var merged = StaticBatcher.Combine(template.Root, chunkLength: 40f);

        // A template has no frame to destroy in: the merged renderers are gone as soon as it returns.
        Assert.Equal(2, merged);
        var renderers = new List<MeshRenderer>();
        template.Root.GetComponentsInChildren(renderers);
        Assert.Equal(2, renderers.Count);
        Assert.Contains(caster, renderers);
        var rt = new TestRuntime();
        Node clone = null!;
        rt.Build(r => clone = r.Instantiate(template));
        var cloned = new List<MeshRenderer>();
        clone.GetComponentsInChildren(cloned);
        var one = Assert.Single(cloned, r => !r.CastShadows);
        // The template's root stays at the origin, so z runs from -1 to 1 here.
        Assert.Equal(new Vector3(-1.5f, -0.5f, -1f), one.Bounds.Min);
        Assert.Equal(new Vector3(3f, 2f, 1f), one.Bounds.Max);
    }

    [Fact]
    public void Combine_MirroredPart_KeepsTrianglesFacingOutward()
    {
        var rt = new TestRuntime();
        var m = new Material("m", Rgba.White);
        Node root = null!;
        rt.Build(r =>
        {
            root = r.CreateNode("scenery");
            // A scale of -1 on x reverses each triangle's winding relative to its normal once it
            // is baked into the vertices, unless the merge compensates.
            Part(root, Vector3.Zero, new Vector3(-1, 1, 1), m);
        });

        StaticBatcher.Combine(root, 40f);

        var mesh = root.GetComponentInChildren<MeshRenderer>()!.Mesh!;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var faceNormal = Vector3.Cross(b - a, c - a);
            var stored = mesh.Normals[mesh.Indices[i]];
            // The winding and the stored normal must agree after the mirror, as they did before it.
            var original = Mesh.Box;
            var oa = original.Vertices[original.Indices[0]];
            var ob = original.Vertices[original.Indices[1]];
            var oc = original.Vertices[original.Indices[2]];
            // Takes the expected sign from the unmirrored box instead of assuming it is positive,
            // so the check does not depend on the winding convention.
            var originalSign = MathF.Sign(Vector3.Dot(Vector3.Cross(ob - oa, oc - oa), original.Normals[original.Indices[0]]));
            Assert.Equal(originalSign, MathF.Sign(Vector3.Dot(faceNormal, stored)));
        }
    }
}
