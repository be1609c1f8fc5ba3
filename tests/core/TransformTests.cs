/*
 * Pins down the conventions of a node's transform: axes from Euler angles, reading angles back,
 * reparenting, setting world positions, looking at a target, moving, turning and combined scale.
 * Each test makes nodes in a new runtime, sets a pose through one property and checks it through
 * others, so the local and world views must agree. Near and SameTurn carry the tolerances, while
 * Assert.Equal marks values that must come back exactly. The pose-keeping tests run once for each
 * kind of parent that MakeParent builds.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

public class TransformTests
{
    private const float Tol = 1e-4f;

    private static Runtime NewRuntime() => new TestRuntime().Runtime;

    /// <summary>
    /// Measures straight-line distance, not each component apart, and the limit itself passes. A
    /// NaN in either vector fails, because every comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and −q are one rotation).</summary>
    private static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1 - 1e-5f, $"expected {expected}, got {actual}");

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Row 90, 90, 0 traced: pitch takes forward from +z to −y, and the yaw about y leaves it
    /// there; right stays +x under the pitch, then the yaw takes it to −z.
    /// </summary>
    [Theory]
    // pitch, yaw, roll → forward, right
    [InlineData(0, 0, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(0, 180, 0, 0, 0, -1, -1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0, 0, 0, 1)]
    [InlineData(90, 0, 0, 0, -1, 0, 1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1, 0, 1, 0)]
    // Order: roll first, then pitch, then yaw.
    [InlineData(90, 90, 0, 0, -1, 0, 0, 0, -1)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 90, 0, -1, 0, 0, 0, 1)]
    public void Axes_FromEulerAngles_FollowYawPitchRoll(
        float pitch, float yaw, float roll, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        var node = NewRuntime().CreateNode("n");
        node.EulerAngles = V(pitch, yaw, roll);

        Near(V(fx, fy, fz), node.Forward);
        Near(V(rx, ry, rz), node.Right);
        // Fixes the handedness: for an unturned node (0, 0, 1) × (1, 0, 0) is (0, 1, 0). Swapping
        // the operands would give down.
        Near(Vector3.Cross(node.Forward, node.Right), node.Up);
    }

    /// <summary>
    /// Equality is exact on purpose. At a pitch of 90 yaw and roll turn about the same line, so a
    /// set such as (90, 30, 60) cannot be told from others by the rotation alone; the angles that
    /// were set have to be remembered.
    /// </summary>
    [Theory]
    [InlineData(10, 200, 30)]
    [InlineData(0, 0, 0)]
    [InlineData(89, 359, 1)]
    [InlineData(270, 45, 180)]
    [InlineData(90, 30, 60)]
    [InlineData(359.5f, 0.25f, 123.456f)]
    public void EulerAngles_ReadAfterSet_IsExact(float x, float y, float z)
    {
        var rt = NewRuntime();
        var set = V(x, y, z);
        var root = rt.CreateNode("root");
        var parent = rt.CreateNode("parent");
        parent.EulerAngles = V(0, 40, 0);
        var child = rt.CreateNode("child", parent);
        var worldChild = rt.CreateNode("worldChild", parent);

        root.EulerAngles = set;
        child.LocalEulerAngles = set;
        worldChild.EulerAngles = set;
        // Taken before the parent turns below, since that turn changes the world rotation of
        // worldChild.
        var worldBefore = worldChild.Rotation;

        Assert.Equal(set, root.EulerAngles);
        Assert.Equal(set, root.LocalEulerAngles);
        Assert.Equal(set, child.LocalEulerAngles);
        Assert.Equal(set, worldChild.EulerAngles);
        SameTurn(Euler.ToQuaternion(set), worldBefore);

        // Turning the parent leaves the child's own rotation as it was set.
        parent.EulerAngles = V(15, 70, 5);
        Assert.Equal(set, child.LocalEulerAngles);
        // World rotation is the parent's times the local one, so the child's follows the parent
        // while its local angles stay put.
        SameTurn(parent.Rotation * Euler.ToQuaternion(set), child.Rotation);
    }

    /// <summary>
    /// Once Rotate has changed the rotation, the angles that were set no longer describe it, so
    /// reading must derive new ones.
    /// </summary>
    [Fact]
    public void EulerAngles_AfterTheRotationChanged_ComeFromTheRotationIn0To360()
    {
        var node = NewRuntime().CreateNode("n");
        node.EulerAngles = V(10, 200, 30);

        node.Rotate(V(0, 30, 0));

        var read = node.LocalEulerAngles;
        Assert.All(new[] { read.X, read.Y, read.Z }, a => Assert.InRange(a, 0f, 360f - 1e-6f));
        // Compared as rotations because several angle triples describe the same turn; the triple
        // read need not be one a reader would guess.
        SameTurn(node.LocalRotation, Euler.ToQuaternion(read));
        // The extra turn stands on the right, so it acts first, about the node's own axes. With
        // the factors swapped it would be a turn about the parent's axes.
        SameTurn(Euler.ToQuaternion(V(10, 200, 30)) * Euler.ToQuaternion(V(0, 30, 0)), node.LocalRotation);
    }

    /// <summary>Parent poses to test pose-keeping against: position, Euler angles, scale.</summary>
    public static TheoryData<string> Parents => new() { "identity", "moved", "yaw90", "tilted", "scaled2", "scaledUneven", "nested" };

    /// <summary>
    /// Builds the parent named by kind. "identity" matches no case and leaves the new root as it
    /// is, and so would a misspelt kind, so a name added to Parents needs a case here.
    /// </summary>
    private static Node MakeParent(Runtime rt, string kind)
    {
        var p = rt.CreateNode("p");
        switch (kind)
        {
            case "moved": p.Position = V(3, -2, 7); break;
            case "yaw90": p.EulerAngles = V(0, 90, 0); break;
            case "tilted": p.Position = V(1, 2, 3); p.EulerAngles = V(25, 130, -40); break;
            case "scaled2": p.Position = V(-4, 0, 1); p.EulerAngles = V(0, 45, 0); p.LocalScale = new Vector3(2); break;
            case "scaledUneven": p.Position = V(2, 1, 0); p.EulerAngles = V(10, 30, 50); p.LocalScale = V(1, 2, 3); break;
            case "nested":
                var gp = rt.CreateNode("gp");
                gp.Position = V(0, 5, 0);
                gp.EulerAngles = V(0, -60, 20);
                gp.LocalScale = V(0.5f, 0.5f, 0.5f);
                // SetParent keeps the world pose by default and so rewrites the local values; the
                // local position and angles must be set after it or they would be lost.
                p.SetParent(gp);
                p.LocalPosition = V(1, 0, 2);
                p.LocalEulerAngles = V(30, 0, 0);
                break;
        }
        return p;
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void SetParent_KeepWorldPose_KeepsPositionAndRotation(string parentKind)
    {
        var rt = NewRuntime();
        var parent = MakeParent(rt, parentKind);
        var node = rt.CreateNode("n");
        node.Position = V(1, 2, 3);
        node.EulerAngles = V(20, 40, 60);
        var pos = node.Position;
        var rot = node.Rotation;

        node.SetParent(parent);
        Assert.Same(parent, node.Parent);
        Near(pos, node.Position);
        SameTurn(rot, node.Rotation);
        // Sends the node's origin through the point transform, so that path must agree with the
        // Position property.
        Near(pos, node.TransformPoint(Vector3.Zero));

        // Going back to no parent must undo the parent's effect, whatever its turn or scale. Only
        // position and rotation are compared, not scale.
        node.SetParent(null);
        Assert.Null(node.Parent);
        Near(pos, node.Position);
        SameTurn(rot, node.Rotation);
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void SetParent_WithoutKeepingPose_KeepsLocalValues(string parentKind)
    {
        var rt = NewRuntime();
        var parent = MakeParent(rt, parentKind);
        var node = rt.CreateNode("n");
        node.Position = V(1, 2, 3);
        node.EulerAngles = V(20, 40, 60);

        // Here the local numbers stay and the world pose is what shifts: the same (1, 2, 3) is now
        // read in the parent's space.
        node.SetParent(parent, keepWorldPose: false);

        Near(V(1, 2, 3), node.LocalPosition);
        Assert.Equal(V(20, 40, 60), node.LocalEulerAngles);
        Near(Vector3.Transform(V(1, 2, 3), parent.LocalToWorld), node.Position);
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void Position_SetUnderParent_ReadsBackAndKeepsLocalConsistent(string parentKind)
    {
        var rt = NewRuntime();
        var parent = MakeParent(rt, parentKind);
        var node = rt.CreateNode("n", parent);
        var target = V(-3, 4, 10);

        node.Position = target;

        Near(target, node.Position);
        // Carrying the local position through the parent's matrix catches a setter that reports
        // the target back but stores a wrong local value.
        Near(target, Vector3.Transform(node.LocalPosition, parent.LocalToWorld));
    }

    [Fact]
    public void Position_SetUnderYawedScaledParent_GivesExpectedLocal()
    {
        var rt = NewRuntime();
        var parent = rt.CreateNode("p");
        parent.Position = V(5, 0, 0);
        parent.EulerAngles = V(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        var node = rt.CreateNode("n", parent);

        node.Position = V(5, 0, 4);

        // The parent turns its +x to −z and doubles: 4 along world +z is 2 along its −x.
        Near(V(-2, 0, 0), node.LocalPosition);
    }

    [Theory]
    // target → forward; the right axis stays level because up is the world's.
    [InlineData(10, 0, 0)]
    [InlineData(0, 0, -5)]
    [InlineData(3, 4, 5)]
    [InlineData(-1, -2, 0.5f)]
    public void LookAt_WorldUp_PointsForwardAtTargetWithLevelRight(float x, float y, float z)
    {
        var rt = NewRuntime();
        var parent = rt.CreateNode("p");
        // With a tilted parent, the child reaches the same world direction only if LookAt takes
        // the parent's turn out of the local rotation. Both nodes stand at (1, 1, 1), so one dir
        // serves both.
        parent.EulerAngles = V(30, 60, 90);
        var free = rt.CreateNode("free");
        var child = rt.CreateNode("child", parent);
        free.Position = V(1, 1, 1);
        child.Position = V(1, 1, 1);
        var target = V(1 + x, 1 + y, 1 + z);
        var dir = Vector3.Normalize(target - V(1, 1, 1));

        free.LookAt(target);
        child.LookAt(target);

        foreach (var n in new[] { free, child })
        {
            Near(dir, n.Forward);
            Assert.Equal(0f, n.Right.Y, 4);
            // An upside-down pose also has a level right axis, so the sign of up is needed to rule
            // it out. No row looks straight up or down, where the world's up would not settle the
            // right axis.
            Assert.True(n.Up.Y > 0, $"up {n.Up} leans downward");
        }
    }

    [Fact]
    public void LookAt_TargetToTheRight_IsAYawOf90()
    {
        var node = NewRuntime().CreateNode("n");

        node.LookAt(V(10, 0, 0));

        // The tolerance is wider here because these are degrees worked back from a rotation, not
        // lengths.
        Near(V(0, 90, 0), node.EulerAngles, 1e-3f);
    }

    [Fact]
    public void TranslateAndRotate_UseTheNodesOwnAxes()
    {
        var node = NewRuntime().CreateNode("n");
        node.EulerAngles = V(0, 90, 0);

        // After the yaw of 90 the node's own z is world +x, so this step lands on (2, 0, 0). The
        // second yaw makes 180 in all and forward becomes −z; TranslateWorld then moves along
        // world z regardless of it.
        node.Translate(V(0, 0, 2));
        node.Rotate(V(0, 90, 0));

        Near(V(2, 0, 0), node.Position);
        Near(V(0, 0, -1), node.Forward);
        node.TranslateWorld(V(0, 0, 1));
        Near(V(2, 0, 1), node.Position);
    }

    [Fact]
    public void LossyScale_IsTheProductDownTheTree()
    {
        var rt = NewRuntime();
        var a = rt.CreateNode("a");
        a.LocalScale = V(2, 3, 4);
        var b = rt.CreateNode("b", a);
        b.LocalScale = V(0.5f, 2, 1);

        // By component: 2 × 0.5, 3 × 2 and 4 × 1. These products are exact in float, so no
        // tolerance is needed.
        Assert.Equal(V(1, 6, 4), b.LossyScale);
    }
}
