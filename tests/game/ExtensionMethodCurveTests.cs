/*
 * Checks the curve helpers of ExtensionMethod: points, tangents, normals and orientations on a
 * cubic between two nodes, the sampling of a whole path, and the routines that move an object
 * along a segment. MakePath builds a scene with a host, an object to move and the path nodes, then
 * steps it once so that a routine started afterwards finds a frame time. Bent supplies one segment
 * with known control points, which the tests compare with a formula written out by hand. The
 * movement tests start a routine on the host and drive it frame by frame through the runtime.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class ExtensionMethodCurveTests
{
    /// <summary>
    /// Adds no behaviour: the movement tests only need some component in the scene on which
    /// StartTask can be called.
    /// </summary>
    private sealed class Host : Component;

    private sealed record Path(TestRuntime Rt, Host Host, Node Obj, Node[] Nodes);

    /// <summary>
    /// Path nodes at <paramref name="points"/>; node i gets handle children (0: towards the previous,
    /// 1: towards the next) at <paramref name="handles"/>[i] (or a third of the way to its neighbours).
    /// </summary>
    private static Path MakePath(Vector3[] points, (Vector3 Previous, Vector3 Next)[]? handles = null, float dt = 1f / 60f)
    {
        var rt = new TestRuntime();
        Host host = null!;
        Node obj = null!;
        var nodes = new Node[points.Length];
        rt.Build(r =>
        {
            host = r.CreateNode("Host").AddComponent<Host>();
            obj = r.CreateNode("Obj");
            for (var i = 0; i < points.Length; i++)
            {
                var node = r.CreateNode($"P{i}");
                node.Position = points[i];
                // A third of the way gives evenly spaced control points: nodes at z = 0 and 6 get
                // handles at 2 and 4. An end node has no neighbour on one side, so that handle
                // lies on the node itself.
                var prev = i > 0 ? points[i] + (points[i - 1] - points[i]) / 3f : points[i];
                var next = i < points.Length - 1 ? points[i] + (points[i + 1] - points[i]) / 3f : points[i];
                // Given handles replace both defaults and are indexed by node, so the array needs
                // an entry for each point. They are positions in the same space as the points, not
                // offsets from them.
                if (handles is not null) (prev, next) = handles[i];
                // "In" has to be created before "Out", because the curve code tells the handles
                // apart by child index.
                node.CreateChild("In").Position = prev;
                node.CreateChild("Out").Position = next;
                nodes[i] = node;
            }
        });
        // Without this step there would be no last frame time for a routine's first advance to
        // use.
        rt.Step(1, dt);
        return new Path(rt, host, obj, nodes);
    }

    private static readonly Vector3 P0 = new(0, 0, 0);
    private static readonly Vector3 P1 = new(1, 2, 0);
    private static readonly Vector3 P2 = new(3, 2, 1);
    private static readonly Vector3 P3 = new(4, 0, 5);

    /// <summary>
    /// The segment's control points are P0, P1, P2, P3: the Out handle of the first node and the In
    /// handle of the second. The two outer handles sit on their nodes and have no part in this
    /// segment.
    /// </summary>
    private static Path Bent() => MakePath([P0, P3], [(P0, P1), (P2, P3)]);

    /// <summary>
    /// Compares by distance rather than per component, for results that reach the same point
    /// through different arithmetic and so differ by rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void GetPoint_Ends_AreExactlyTheNodes()
    {
        var p = Bent();

        // Exact equality on purpose: at t = 0 and t = 1 no rounding error is accepted, so an
        // object or a sampled path can end precisely on a node.
        Assert.Equal(P0, ExtensionMethod.GetPoint(p.Nodes[0], p.Nodes[1], 0f));
        Assert.Equal(P3, ExtensionMethod.GetPoint(p.Nodes[0], p.Nodes[1], 1f));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(1.5f)]
    [InlineData(-0.5f)]
    public void GetPoint_AnyT_IsTheCubicOfTheNodesAndHandles(float t)
    {
        var p = Bent();
        var u = 1 - t;
        // Written out as the Bernstein sum, unclamped: outside 0..1 the cubic goes on.
        var expected = u * u * u * P0 + 3 * u * u * t * P1 + 3 * u * t * t * P2 + t * t * t * P3;

        // Looser than the default because the weights grow outside 0..1: at t = 1.5 they are
        // -0.125, 1.125, -3.375 and 3.375, so rounding errors grow with them.
        Near(expected, ExtensionMethod.GetPoint(p.Nodes[0], p.Nodes[1], t), 1e-4f);
        // At the middle the weights are 1/8, 3/8, 3/8 and 1/8, which gives (2, 1.5, 1) here. This
        // checks the result without relying on the sum above.
        if (t == 0.5f) Near((P0 + 3 * P1 + 3 * P2 + P3) / 8f, ExtensionMethod.GetPoint(p.Nodes[0], p.Nodes[1], t));
    }

    [Fact]
    public void GetPoint_HandleMissing_FailsNamingTheNode()
    {
        var rt = new TestRuntime();
        Node a = null!, b = null!;
        rt.Build(r =>
        {
            a = r.CreateNode("A");
            // A lacks child 1, the handle the segment needs when leaving it, while B has the child
            // 0 needed for arriving. Only A can therefore be the node named.
            a.CreateChild("In");
            b = r.CreateNode("B");
            b.CreateChild("In");
        });

        var e = Assert.Throws<ArgumentException>(() => ExtensionMethod.GetPoint(a, b, 0.5f));
        Assert.Contains("'A'", e.Message);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void GetTangent_EvenlySpacedAlongZ_IsForward(float t)
    {
        // The raw derivative of this cubic is (0, 0, 3) at any t, so expecting (0, 0, 1) also pins
        // down the length of the tangent.
        var tangent = ExtensionMethod.GetTangent(new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3), t);

        Near(Vector3.UnitZ, tangent);
    }

    [Fact]
    public void GetTangent_CurveStandsStill_IsZero()
    {
        // With all four control points equal there is no direction, and normalising a zero vector
        // would divide 0 by 0 and give NaN.
        var p = new Vector3(2, 3, 4);

        Assert.Equal(Vector3.Zero, ExtensionMethod.GetTangent(p, p, p, p, 0.4f));
    }

    [Theory]
    // segment direction, up reference, expected normal
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 0f, -1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 2f, 0f, 0f, -2f, 0f)]
    // Tangent along up: nothing is across it.
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f, 0f, 0f, 0f)]
    // A rising segment: minus the part of up across the tangent.
    [InlineData(0f, 1f, 1f, 0f, 1f, 0f, 0f, -0.5f, 0.5f)]
    public void GetNormal_StraightSegment_IsMinusUpAcrossTheTangent(float dx, float dy, float dz, float ux, float uy, float uz, float nx, float ny, float nz)
    {
        var d = new Vector3(dx, dy, dz);

        // Control points 0, d, 2d, 3d make the tangent run along d. For d = (0, 1, 1) and up (0,
        // 1, 0), the part of up along the tangent is (0, 0.5, 0.5); the rest, (0, 0.5, -0.5), is
        // negated to (0, -0.5, 0.5). The result is not normalised: an up of length 2 gives a
        // normal of length 2.
        var normal = ExtensionMethod.GetNormal(Vector3.Zero, d, 2 * d, 3 * d, 0.5f, new Vector3(ux, uy, uz));

        Near(new Vector3(nx, ny, nz), normal);
    }

    [Fact]
    public void GetOrientation_LevelSegment_PointsAlongItUpsideDown()
    {
        var p = MakePath([new(0, 0, 0), new(6, 0, 0)]);

        var rotation = ExtensionMethod.GetOrientation(p.Nodes[0], p.Nodes[1], 0.5f, Vector3.UnitY);

        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, rotation));
        // Local up ends pointing down, in line with the minus sign that GetNormal puts on the up
        // reference.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rotation));
    }

    [Fact]
    public void GetPointsFromCurve_ThreeNodesHalfSteps_GivesNodesAndMiddles()
    {
        var p = MakePath([new(0, 0, 0), new(0, 0, 3), new(3, 0, 3)]);

        var points = ExtensionMethod.GetPointsFromCurve(p.Nodes, 0.5f);

        // The first node, then t = 0.5 and t = 1 for each of two segments: 1 + 2 × 2. The node
        // shared by both segments appears once.
        Assert.Equal(5, points.Count);
        Assert.Equal(p.Nodes[0].Position, points[0]);
        Assert.Equal(ExtensionMethod.GetPoint(p.Nodes[0], p.Nodes[1], 0.5f), points[1]);
        Assert.Equal(p.Nodes[1].Position, points[2]);
        Assert.Equal(ExtensionMethod.GetPoint(p.Nodes[1], p.Nodes[2], 0.5f), points[3]);
        Assert.Equal(p.Nodes[2].Position, points[4]);
    }

    [Theory]
    // increment, points per segment
    [InlineData(0.3f, 4)]
    [InlineData(1f, 1)]
    [InlineData(5f, 1)]
    [InlineData(float.PositiveInfinity, 1)]
    [InlineData(0.001f, 1000)]
    public void GetPointsFromCurve_Increment_EndsEachSegmentExactlyOnItsNode(float increment, int perSegment)
    {
        var p = MakePath([new(0, 0, 0), new(0, 0, 3), new(3, 0, 3)]);

        // An increment of 0.3 gives t = 0.3, 0.6, 0.9 and a clamped 1, so four points a segment
        // and nine in all. 5 and infinity pass 1 at once and leave only the segment's end node.
        var points = ExtensionMethod.GetPointsFromCurve(p.Nodes, increment);

        // Float accumulation may land a hair short of 1 once, adding one last clamped point.
        Assert.InRange(points.Count, 1 + 2 * perSegment, 1 + 2 * (perSegment + 1));
        Assert.Equal(p.Nodes[2].Position, points[^1]);
        Assert.Contains(p.Nodes[1].Position, points);
    }

    [Fact]
    public void GetPointsFromCurve_OneNode_GivesItsPosition()
    {
        var p = MakePath([new(1, 2, 3)]);

        // One node has no segment and no neighbour, yet the starting point is still returned.
        Assert.Equal([new Vector3(1, 2, 3)], ExtensionMethod.GetPointsFromCurve(p.Nodes, 0.1f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.25f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    // Positive, but below half a step of t near 1: t would stop growing and the list grow for ever.
    [InlineData(1e-9f)]
    [InlineData(2.9e-8f)]
    public void GetPointsFromCurve_IncrementThatNeverEnds_IsRefused(float increment)
    {
        // Floats just below 1 lie about 5.96e-8 apart, so adding less than half of that, about
        // 2.98e-8, rounds back to the same t. 2.9e-8 sits just under this limit.
        var p = MakePath([new(0, 0, 0), new(0, 0, 3)]);

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ExtensionMethod.GetPointsFromCurve(p.Nodes, increment));
        Assert.Equal("increment", e.ParamName);
    }

    [Fact]
    public void GetPointsFromCurve_EmptyPath_IsRefused()
    {
        Assert.Throws<ArgumentException>(() => ExtensionMethod.GetPointsFromCurve([], 0.5f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MoveObjectOnCurve_Started_AdvancesAtOnceByFrameTimeAndSnapsToTheEnd(bool withRotation)
    {
        var p = Bent();
        var routine = withRotation
            ? ExtensionMethod.MoveObjectOnCurveWithRotation(p.Obj, p.Nodes[0], p.Nodes[1], Vector3.UnitY, 3f)
            : ExtensionMethod.MoveObjectOnCurveWithoutRotation(p.Obj, p.Nodes[0], p.Nodes[1], 3f);

        // The checks below run with no Step in between, so starting the task must itself run the
        // routine up to its first wait.
        var task = p.Host.StartTask(routine);

        // The first step already advanced by the last frame's time × speed.
        var lerp = 3f / 60f;
        Near(ExtensionMethod.GetPoint(p.Nodes[0], p.Nodes[1], lerp), p.Obj.Position);
        var rotation = withRotation ? ExtensionMethod.GetOrientation(p.Nodes[0], p.Nodes[1], lerp, Vector3.UnitY) : Quaternion.Identity;
        Assert.True(QuaternionX.Angle(rotation, p.Obj.Rotation) < 1e-3f);

        // 0.05 a frame: not there after 18 more frames, done within a few more.
        p.Rt.Step(18);
        // 0.05 from the start plus 18 × 0.05 is 0.95, still short of 1.
        Assert.False(task.IsDone);
        var lastTurn = p.Obj.Rotation;
        for (var i = 0; i < 5 && !task.IsDone; i++)
        {
            // Taken before each step, so after the loop it holds the rotation from just before the
            // step that finished the task.
            lastTurn = p.Obj.Rotation;
            p.Rt.Step(1);
        }
        Assert.True(task.IsDone);
        Assert.Equal(P3, p.Obj.Position);
        // The final step only places the object: the turn of the last advance stays.
        Assert.Equal(lastTurn, p.Obj.Rotation);
    }

    [Fact]
    public void MoveObjectOnCurve_PathMovesMeanwhile_FollowsIt()
    {
        var p = MakePath([new(0, 0, 0), new(0, 0, 6)]);
        p.Host.StartTask(ExtensionMethod.MoveObjectOnCurveWithoutRotation(p.Obj, p.Nodes[0], p.Nodes[1], 1f));

        p.Nodes[1].Position = new Vector3(10, 0, 0);
        // At speed 1 the trip takes about 60 frames, so 120 leave ample room. The node moved after
        // the start, so a routine that had kept the old end would stop at (0, 0, 6).
        p.Rt.Step(120);

        Assert.Equal(new Vector3(10, 0, 0), p.Obj.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void MoveObjectOnCurve_SpeedThatNeverArrives_IsRefusedWhenMade(float speed)
    {
        var p = Bent();

        // The routine is never started, so the exception must come from the call itself. A check
        // inside an iterator body would only run at its first step and fail this test.
        Assert.Throws<ArgumentOutOfRangeException>(() => ExtensionMethod.MoveObjectOnCurveWithoutRotation(p.Obj, p.Nodes[0], p.Nodes[1], speed));
        Assert.Throws<ArgumentOutOfRangeException>(() => ExtensionMethod.MoveObjectOnCurveWithRotation(p.Obj, p.Nodes[0], p.Nodes[1], Vector3.UnitY, speed));
    }
}
