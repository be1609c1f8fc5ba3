/*
 * Compares the reduced meshes that Mesh.CoarsePrimitive gives for round kinds with the full ones
 * from Mesh.Primitive, and expects null for flat kinds.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Render;

public class CoarsePrimitiveTests
{
    [Theory]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Capsule)]
    [InlineData(MeshKind.Cylinder)]
    public void CoarsePrimitive_RoundKinds_SameShapeWithFewerTriangles(MeshKind kind)
    {
        var fine = Mesh.Primitive(kind);
        var coarse = Mesh.CoarsePrimitive(kind);

        Assert.NotNull(coarse);
        Assert.Equal(kind, coarse!.Kind);
        Assert.True(coarse.TriangleCount * 2 <= fine.TriangleCount, $"{coarse.TriangleCount} against {fine.TriangleCount}");
        // It stands in for the fine one: the same unit box.
        Assert.Equal(fine.Bounds.Min, coarse.Bounds.Min, new Vector3Tolerance(0.02f));
        Assert.Equal(fine.Bounds.Max, coarse.Bounds.Max, new Vector3Tolerance(0.02f));
        // A second call has to return the same instance, so building a new mesh on each call fails
        // here even when its shape is right.
        Assert.Same(coarse, Mesh.CoarsePrimitive(kind));
    }

    [Theory]
    [InlineData(MeshKind.Box)]
    [InlineData(MeshKind.Plane)]
    public void CoarsePrimitive_FlatKinds_None(MeshKind kind) => Assert.Null(Mesh.CoarsePrimitive(kind));

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal within a tolerance must also hash alike, and a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
