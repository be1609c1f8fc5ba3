/*
 * Checks that the world pose a node reports stays right after changes above it, by comparing it
 * with a pose recomputed from local values up the parent chain. Build makes a small tree and reads
 * its nodes so their caches are filled; an entry of Changes then alters the tree, and the theory
 * compares matrix, position and rotation of the five nodes. Two further tests cover a clone whose
 * new parent moves later, and bit equality of the composed matrix with the plain product. Each
 * test works on its own runtime, so no state passes between cases.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

/// <summary>
/// World poses are cached: after any change anywhere above a node, what it reports must equal the
/// pose worked out from scratch from the local values up the chain.
/// </summary>
public class TransformCacheTests
{
    /// <summary>
    /// Matrices here act on row vectors, so the node's own factors come first and each ancestor's
    /// is multiplied on the right. Only local values and Parent are read, which keeps a stale world
    /// cache out of the expected value.
    /// </summary>
    private static Matrix4x4 FromScratch(Node n)
    {
        var m = Matrix4x4.Identity;
        for (var k = n; k is not null; k = k.Parent)
            m *= Matrix4x4.CreateScale(k.LocalScale) * Matrix4x4.CreateFromQuaternion(k.LocalRotation) * Matrix4x4.CreateTranslation(k.LocalPosition);
        return m;
    }

    /// <summary>
    /// In a quaternion product the right factor acts first, so each ancestor goes on the left, the
    /// reverse of the matrix order. It is worked out apart from the matrix, whose upper part also
    /// carries scale.
    /// </summary>
    private static Quaternion RotationFromScratch(Node n)
    {
        var q = Quaternion.Identity;
        for (var k = n; k is not null; k = k.Parent) q = k.LocalRotation * q;
        return q;
    }

    public sealed record Tree(Node A, Node B, Node C, Node D, Node Other);

    // A ─ B ─ C ─ D, and a separate root Other; every node read once so every cache is warm.
    private static Tree Build()
    {
        var rt = new TestRuntime().Runtime;
        var a = rt.CreateNode("A");
        var b = a.CreateChild("B");
        var c = b.CreateChild("C");
        var d = c.CreateChild("D");
        var other = rt.CreateNode("Other");
        a.LocalPosition = new Vector3(1, 2, 3);
        b.LocalEulerAngles = new Vector3(0, 90, 0);
        b.LocalPosition = new Vector3(0, 0, 2);
        c.LocalScale = new Vector3(2, 2, 2);
        c.LocalPosition = new Vector3(1, 0, 0);
        d.LocalPosition = new Vector3(0, 1, 1);
        other.LocalPosition = new Vector3(-5, 0, 10);
        other.LocalEulerAngles = new Vector3(0, -45, 0);
        // Without this read the first world value would be worked out after the change, and a
        // missing invalidation would go unseen.
        foreach (var n in new[] { a, b, c, d, other }) _ = n.Position + n.Forward;
        return new Tree(a, b, c, d, other);
    }

    /// <summary>
    /// Each action gets a tree fresh from Build, so it may move or reparent nodes freely. The text
    /// only names the case.
    /// </summary>
    public static TheoryData<string, Action<Tree>> Changes => new()
    {
        { "root moves", t => t.A.LocalPosition += new Vector3(0, 0, 5) },
        { "root turns", t => t.A.LocalEulerAngles = new Vector3(0, 30, 0) },
        { "middle rescales", t => t.B.LocalScale = new Vector3(1, 3, 1) },
        { "middle set by world position", t => t.C.Position = new Vector3(4, 4, 4) },
        { "leaf reparented to another root, keeping its world pose", t => t.D.SetParent(t.Other) },
        { "middle reparented to another root, without keeping its pose", t => t.C.SetParent(t.Other, keepWorldPose: false) },
        { "middle becomes a root", t => t.B.SetParent(null) },
        { "new parent moves after the reparent", t => { t.C.SetParent(t.Other); t.Other.LocalPosition = Vector3.Zero; } },
        { "old parent moves after the reparent", t => { t.D.SetParent(t.Other); t.C.LocalPosition = new Vector3(9, 9, 9); } },
        { "two changes in a row, read in between", t => { t.A.Translate(Vector3.UnitX); _ = t.D.Position; t.B.Rotate(new Vector3(0, 0, 20)); } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void WorldPose_AfterChange_MatchesPoseFromScratch(string _, Action<Tree> change)
    {
        var t = Build();
        change(t);

        // Nodes outside the changed branch are compared too, so a change that disturbs an
        // unrelated node also fails.
        foreach (var n in new[] { t.A, t.B, t.C, t.D, t.Other })
        {
            var expected = FromScratch(n);
            var actual = n.LocalToWorld;
            for (var r = 0; r < 4; r++)
                for (var c = 0; c < 4; c++)
                    Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"{n.Name}[{r},{c}]: expected {expected[r, c]}, got {actual[r, c]}");
            Assert.True(Vector3.Distance(expected.Translation, n.Position) < 1e-4f, $"{n.Name} position");
            // The absolute value is needed because q and −q are the same turn but have a dot
            // product of −1.
            Assert.True(MathF.Abs(Quaternion.Dot(RotationFromScratch(n), n.Rotation)) > 1 - 1e-5f, $"{n.Name} rotation");
        }
    }

    [Fact]
    public void Clone_OfTemplate_TakesItsPoseFromItsNewParent()
    {
        var rt = new TestRuntime().Runtime;
        var parent = rt.CreateNode("Parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        _ = parent.Position;
        var template = new Template("T");
        template.Root.LocalPosition = new Vector3(0, 1, 0);
        template.Root.CreateChild("Child").LocalPosition = new Vector3(0, 0, 1);

        var clone = rt.Instantiate(template, parent);
        // Fills the clone's caches while the parent is at x = 10, so the move to 20 must reach
        // down two levels.
        _ = clone.GetChild(0).Position;
        parent.LocalPosition = new Vector3(20, 0, 0);

        Assert.Equal(new Vector3(20, 1, 1), clone.GetChild(0).Position);
    }

    // The world matrix is composed in place rather than as scale × turn × move; a recorded run
    // replays only if every bit is what the product gives (signed zeros too), for any scale, at a
    // root and under a parent.
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 0f, 90f, 0f)]
    [InlineData(2f, 0.5f, 3f, 30f, -45f, 10f)]
    [InlineData(-1f, 1f, 1f, 180f, 0f, 0f)]
    [InlineData(0f, 1f, 2f, 0f, 0f, 270f)]
    [InlineData(1f, -1f, 1e-3f, 12.5f, 359f, -0.001f)]
    public void WorldMatrixIsBitForBitTheProductOfScaleTurnAndMove(float sx, float sy, float sz, float pitch, float yaw, float roll)
    {
        var rt = new TestRuntime().Runtime;
        var parent = rt.CreateNode("P");
        var n = parent.CreateChild("N");
        foreach (var node in new[] { parent, n })
        {
            node.LocalScale = new Vector3(sx, sy, sz);
            node.LocalEulerAngles = new Vector3(pitch, yaw, roll);
            // The x of −0 equals 0 under ==, so only the bit comparison can tell whether its sign
            // survived.
            node.LocalPosition = new Vector3(-0f, 0f, 1.5f);
        }

        AssertSameBits(Product(parent), parent.LocalToWorld);
        // The parent's own matrix was checked just above, so a failure here points to how the
        // child is combined with it.
        AssertSameBits(Product(n) * parent.LocalToWorld, n.LocalToWorld);
    }

    private static Matrix4x4 Product(Node k) =>
        Matrix4x4.CreateScale(k.LocalScale) * Matrix4x4.CreateFromQuaternion(k.LocalRotation) * Matrix4x4.CreateTranslation(k.LocalPosition);

    /// <summary>
    /// Compares bits because float == would accept 0 for −0. Indices are printed from 1 to match
    /// the field names M11 to M44.
    /// </summary>
    private static void AssertSameBits(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 4; col++)
                Assert.True(BitConverter.SingleToInt32Bits(expected[row, col]) == BitConverter.SingleToInt32Bits(actual[row, col]),
                    $"M{row + 1}{col + 1}: expected {expected[row, col]:R}, got {actual[row, col]:R}");
    }
}
