using System.Numerics;
using TrayRunner.Level;

namespace TrayRunner.Tests.Level;

public class LowPolyTests
{
    [Fact]
    public void Sphere_IsUnitDiameterWithEveryTriangleFacingOut()
    {
        var mesh = LowPoly.Sphere;

        Assert.Equal(80, mesh.TriangleCount);
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(0.5f, v.Length(), 4));
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            // Same rule as the engine's own primitives: the cross product points away from the centre.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) > 0, $"triangle {i / 3} faces inward");
        }
    }
}
