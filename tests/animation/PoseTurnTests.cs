using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Animation;

/// <summary>
/// The animator's turn for a joint pose leaves out the sine and cosine of an axis at zero; the
/// rotation must still be the general formula's to the bit (a recorded run replays only so),
/// zeros of either sign and angles too small to survive the conversion included.
/// </summary>
public class PoseTurnTests
{
    public static TheoryData<string, float, float, float> Angles => new()
    {
        { "no turn", 0f, 0f, 0f },
        { "negative zeros", -0f, -0f, -0f },
        { "pitch only", 23.5f, 0f, 0f },
        { "yaw only, negative", 0f, -71.25f, 0f },
        { "roll only, with a negative zero", -0f, 0f, 12f },
        { "pitch and roll", -40f, 0f, 7.5f },
        { "all three", 10f, 200f, -30f },
        { "a turn lost in the conversion", 1e-45f, 0f, -1e-45f },
        { "a tiny turn that survives it", 1e-30f, 0f, 0f },
        { "past a full turn", 725f, -0f, 360f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void FromEuler_AnyAngles_IsEulerToQuaternionBitForBit(string what, float pitch, float yaw, float roll)
    {
        var degrees = new Vector3(pitch, yaw, roll);
        var expected = Euler.ToQuaternion(degrees);
        var actual = PoseTurn.FromEuler(degrees);
        Assert.True(Bits(expected) == Bits(actual), $"{what}: {expected} vs {actual}");
    }

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
