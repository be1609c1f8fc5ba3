using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>
/// A small box on one face of a large one gets its contacts from its corners below that face; any
/// other pair is left to Jitter's narrow phase. Both ways a thrown box lands and rests on the ground.
/// </summary>
public class PhysicsFaceContactTests
{
    // The ground of these cases: 20 × 1 × 20 with its top at y = 0, unless turned.
    private static readonly Vector3 GroundHalf = new(10f, 0.5f, 10f);

    public static TheoryData<string, Vector3, Vector3, Vector3, int, float, Vector3> FaceCases => new()
    {
        // case, unit cube's centre, its turn (degrees), ground's turn (degrees), corners touching, deepest, the face's normal
        { "resting flat", new Vector3(0f, 0.5f, 0f), Vector3.Zero, Vector3.Zero, 4, 0f, Vector3.UnitY },
        { "sunk flat", new Vector3(3f, 0.45f, -2f), Vector3.Zero, Vector3.Zero, 4, 0.05f, Vector3.UnitY },
        { "on an edge", new Vector3(0f, MathF.Sqrt(0.5f) - 0.02f, 0f), new Vector3(0f, 0f, 45f), Vector3.Zero, 2, 0.02f, Vector3.UnitY },
        { "on a corner", new Vector3(0f, MathF.Sqrt(0.75f) - 0.03f, 0f), new Vector3(35.26439f, 0f, 45f), Vector3.Zero, 1, 0.03f, Vector3.UnitY },
        { "in the air", new Vector3(0f, 2f, 0f), new Vector3(10f, 20f, 30f), Vector3.Zero, 0, 0f, Vector3.UnitY },
        { "under the ground", new Vector3(0f, -1.49f, 0f), Vector3.Zero, Vector3.Zero, 4, 0.01f, -Vector3.UnitY },
        // Turned a quarter about z the ground is a wall: its top face looks along −x.
        { "against a wall", new Vector3(-0.48f, 0f, 0f), Vector3.Zero, new Vector3(0f, 0f, 90f), 4, 0.02f, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(FaceCases))]
    public void FaceCorners_BoxWithinOneFace_CornersBelowItAsDeepAsTheySink(string name, Vector3 at, Vector3 euler, Vector3 groundEuler,
        int touching, float deepest, Vector3 normal)
    {
        var groundTurn = Turn(groundEuler);
        var groundAt = Vector3.Transform(new Vector3(0f, -0.5f, 0f), groundTurn);
        Span<Vector3> corners = stackalloc Vector3[8];
        Span<float> depths = stackalloc float[8];

        var ok = PhysicsWorld.FaceCorners(new Vector3(0.5f), at, Turn(euler), GroundHalf, groundAt, groundTurn, corners, depths, out var n, out var count);

        Assert.True(ok, name);
        Assert.Equal(touching, count);
        Assert.True(Vector3.Distance(normal, n) < 1e-4f, $"{name}: normal {n}");
        if (count == 0) return;
        Assert.Equal(deepest, depths[0], 3);
        for (var i = 0; i < count; i++)
        {
            // Each corner lies as deep below the face as its depth says, the deepest first.
            var height = Vector3.Dot(corners[i] - groundAt, n) - 0.5f;
            Assert.Equal(-depths[i], height, 3);
            if (i > 0) Assert.True(depths[i] <= depths[i - 1], name);
        }
    }

    public static TheoryData<string, Vector3, Vector3> NotOneFaceCases => new()
    {
        { "over the edge", new Vector3(9.8f, 0.45f, 0f), Vector3.Zero },
        { "past a corner of the ground", new Vector3(9.9f, 0.45f, 9.9f), new Vector3(0f, 30f, 0f) },
        // Sunk 0.3 where the side is 0.1 away: the way out is through the side, not the top.
        { "sunk near a side", new Vector3(9.4f, 0.2f, 0f), Vector3.Zero },
        { "lying in deeper than one face", new Vector3(0f, -0.1f, 0f), new Vector3(0f, 0f, 45f) },
    };

    [Theory]
    [MemberData(nameof(NotOneFaceCases))]
    public void FaceCorners_NotOneFacesContact_LeftToJitter(string name, Vector3 at, Vector3 euler)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        Span<float> depths = stackalloc float[8];

        var ok = PhysicsWorld.FaceCorners(new Vector3(0.5f), at, Turn(euler), GroundHalf, new Vector3(0f, -0.5f, 0f), Quaternion.Identity,
            corners, depths, out _, out _);

        Assert.False(ok, name);
    }

    // A unit box thrown up and sideways, tumbling, lands on the ground and lies on it: on the open
    // ground by its corners, at the ground's edge by Jitter's own test. Either way it rests on a face
    // with its centre half a unit up, having sunk no deeper on landing than the spill allows.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(9.2f, false)]
    public void ThrownBox_LandsAndRestsOnTheGround(float x, bool byCorners)
    {
        var rt = new TestRuntime();
        Node box = null!;
        RigidBody body = null!;
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            box = r.Box("box", new Vector3(x, 1.5f, 0), Vector3.One).Node;
            box.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.2f);
            body = box.AddComponent<RigidBody>();
        });
        rt.Step();
        body.Velocity = new Vector3(0.4f, 4f, 0.6f);

        var lowest = float.MaxValue;
        for (var i = 0; i < 150; i++)
        {
            rt.Step();
            if (i > 20) lowest = MathF.Min(lowest, box.Position.Y);
        }

        Assert.InRange(lowest, 0.45f, 0.55f);
        Assert.InRange(box.Position.Y, 0.48f, 0.52f);
        // Resting on a face: the box's up, or one of its sides, points straight up.
        var up = Vector3.Transform(Vector3.UnitY, Quaternion.Conjugate(box.Rotation));
        Assert.True(MathF.Max(MathF.Abs(up.X), MathF.Max(MathF.Abs(up.Y), MathF.Abs(up.Z))) > 0.999f, $"up in the box's frame {up}");
        Assert.Equal(byCorners, rt.Runtime.Physics.FaceContactPairs > 0);
        // Lying still, its corners keep the contacts they had instead of registering them again.
        Assert.Equal(byCorners, rt.Runtime.Physics.FaceContactsHeld > 0);
        Assert.Equal(!byCorners, rt.Runtime.Physics.FaceContactFallbacks > 0);
    }

    private static Quaternion Turn(Vector3 degrees) => Quaternion.CreateFromYawPitchRoll(
        degrees.Y * MathF.PI / 180f, degrees.X * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);
}
