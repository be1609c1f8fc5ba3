/*
 * Checks QuaternionX by what its rotations do to the unit axes and by the angle between rotations,
 * so either sign of a quaternion passes. Expected rotations come from Euler.ToQuaternion, which
 * takes degrees with pitch in X, yaw in Y and roll in Z. QuaternionX.Angle is both tested here and
 * used as the measure in other tests, so a fault in it shows up in those too.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

public class QuaternionXTests
{
    /// <summary>
    /// The tolerance is an absolute distance, fit for the unit vectors compared here; a NaN
    /// component fails as well, since the comparison is then false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: got {actual}, expected {expected}");

    /// <summary>
    /// Neither vector need be of unit length, nor the two perpendicular, but no row may have them
    /// parallel: the expected up would then be a zero vector normalized. For up (0, 5, 5) and
    /// forward +Z, taking out 5 × Z leaves (0, 5, 0), so +Y is expected.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitY },
        { Vector3.UnitX, Vector3.UnitY },
        { -Vector3.UnitZ, Vector3.UnitY },
        { new Vector3(1, 2, 3), Vector3.UnitY },
        { new Vector3(-4, -1, 0.5f), Vector3.UnitY },
        { new Vector3(0, 0, 5), new Vector3(1, 1, 0) },
        { new Vector3(2, 0, 2), new Vector3(0, -3, 0) },
        { new Vector3(0, 0, 1), new Vector3(0, 5, 5) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_ForwardAndUp_TurnsZOntoForwardAndYTowardUp(Vector3 forward, Vector3 up)
    {
        Quaternion q = QuaternionX.LookRotation(forward, up);

        Vector3 f = Vector3.Normalize(forward);
        AssertClose(f, Vector3.Transform(Vector3.UnitZ, q), "forward");
        // The best up is the given up with its forward part taken out.
        Vector3 bestUp = Vector3.Normalize(up - Vector3.Dot(up, f) * f);
        AssertClose(bestUp, Vector3.Transform(Vector3.UnitY, q), "up");
        Assert.Equal(1f, q.Length(), 5);
    }

    [Fact]
    public void LookRotation_RightWithWorldUp_EqualsYawOf90()
    {
        Quaternion q = QuaternionX.LookRotation(Vector3.UnitX, Vector3.UnitY);

        Assert.True(QuaternionX.Angle(Euler.ToQuaternion(new Vector3(0, 90, 0)), q) < 0.01f, $"got {q}");
    }

    [Fact]
    public void LookRotation_ZeroForward_IsIdentity()
    {
        Assert.Equal(Quaternion.Identity, QuaternionX.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    /// <summary>
    /// Here up gives no direction across forward: it is parallel, opposite or zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ParallelCases => new()
    {
        { Vector3.UnitY, Vector3.UnitY },
        { -Vector3.UnitY, Vector3.UnitY },
        { new Vector3(0, 3, 0), new Vector3(0, -1, 0) },
        { Vector3.UnitX, new Vector3(-2, 0, 0) },
        { new Vector3(1, 0, 1), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(ParallelCases))]
    public void LookRotation_ForwardParallelToUp_StillFacesForwardWithPerpendicularUp(Vector3 forward, Vector3 up)
    {
        Quaternion q = QuaternionX.LookRotation(forward, up);

        Vector3 f = Vector3.Normalize(forward);
        AssertClose(f, Vector3.Transform(Vector3.UnitZ, q), "forward");
        // Which perpendicular is chosen is left open; only the right angle is required.
        Assert.Equal(0f, Vector3.Dot(f, Vector3.Transform(Vector3.UnitY, q)), 4);
        Assert.Equal(1f, q.Length(), 5);
    }

    [Fact]
    public void LookRotation_StraightUp_MatchesPitchOfMinus90()
    {
        Quaternion q = QuaternionX.LookRotation(Vector3.UnitY, Vector3.UnitY);

        // A positive pitch tips +Z down toward −Y, so facing straight up is −90. This also pins
        // the roll, which forward alone leaves free.
        Assert.True(QuaternionX.Angle(Euler.ToQuaternion(new Vector3(-90, 0, 0)), q) < 0.01f, $"got {q}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(-3f, 0f)]
    [InlineData(4f, 90f)]
    public void Slerp_Fraction_TurnsThatShareOfTheWayAndClamps(float t, float expectedDegrees)
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = Euler.ToQuaternion(new Vector3(0, 90, 0));

        Assert.Equal(expectedDegrees, QuaternionX.Angle(a, QuaternionX.Slerp(a, b, t)), 2);
    }

    /// <summary>
    /// At one half the blend is symmetric, so it gives exactly half the turn. Other fractions
    /// differ from Slerp: 0.25 would give about 21.6°, not 22.5°.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(2f, 90f)]
    public void NormalizedLerp_Fraction_ClampsAndStaysUnitLength(float t, float expectedDegrees)
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = Euler.ToQuaternion(new Vector3(0, 90, 0));

        Quaternion q = QuaternionX.NormalizedLerp(a, b, t);

        // Without normalizing, the halfway blend would be only about 0.924 long.
        Assert.Equal(1f, q.Length(), 5);
        Assert.Equal(expectedDegrees, QuaternionX.Angle(a, q), 2);
    }

    [Fact]
    public void NormalizedLerp_OppositeSignedEnd_TakesTheShortWay()
    {
        Quaternion a = Quaternion.Identity;
        // −q is the same 30° yaw as q, written the long way round.
        Quaternion b = -Euler.ToQuaternion(new Vector3(0, 30, 0));

        Quaternion half = QuaternionX.NormalizedLerp(a, b, 0.5f);

        // Blending toward b without flipping its sign would end 165° away instead of 15°.
        Assert.Equal(15f, QuaternionX.Angle(a, half), 2);
    }

    /// <summary>
    /// A yaw of 270° is 90° the other way. The 0.01° row needs care with precision: the cosine of
    /// its half angle rounds to 1 in a float, so a plain arccosine would return 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 30f, 0f, 30f)]
    [InlineData(0f, 180f, 0f, 180f)]
    [InlineData(0f, 270f, 0f, 90f)]
    [InlineData(45f, 0f, 0f, 45f)]
    [InlineData(0f, 0.01f, 0f, 0.01f)]
    public void Angle_TwoRotations_IsTheSmallestTurnInDegrees(float pitch, float yaw, float roll, float expected)
    {
        Quaternion b = Euler.ToQuaternion(new Vector3(pitch, yaw, roll));

        Assert.Equal(expected, QuaternionX.Angle(Quaternion.Identity, b), 3);
        Assert.Equal(expected, QuaternionX.Angle(Quaternion.Identity, -b), 3);
    }
}
