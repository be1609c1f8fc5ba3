using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Animation;

/// <summary>
/// The animator's turn for a joint pose leaves out the sine and cosine of an axis at zero; the
/// rotation must still be the general formula's to the bit (a recorded run replays only so),
/// zeros of either sign and angles too small to survive the conversion included, also when a
/// joint's memo of sines and cosines from earlier frames is reused.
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

    // One joint's angles frame after frame: held axes (the memo's hits), a swinging one (misses),
    // an axis that drops to zero (of either sign) and comes back, and a return to an earlier angle.
    public static TheoryData<string, float[]> Sequences => new()
    {
        { "a swing about pitch with yaw and roll held", [10f, 5f, -3f, 12.5f, 5f, -3f, 15f, 5f, -3f, 12.5f, 5f, -3f] },
        { "everything held", [30f, -20f, 45f, 30f, -20f, 45f, 30f, -20f, 45f] },
        { "an axis through zero and back", [8f, 0f, 2f, 8f, -0f, 2f, 8f, 3f, 2f, 8f, 0f, 2f, 8f, 3f, 2f] },
        { "angles that differ in the last bit", [1f, 1f, 1f, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(1f) + 1), 1f, 1f, 1f, 1f, 1f] },
        { "past a full turn and back", [725f, 360f, -360f, 5f, 0f, 0f, 725f, 360f, -360f] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void FromEuler_WithAJointsMemoOverFrames_IsEulerToQuaternionBitForBit(string what, float[] angles)
    {
        var memo = default(TurnMemo);
        for (var frame = 0; frame + 2 < angles.Length; frame += 3)
        {
            var degrees = new Vector3(angles[frame], angles[frame + 1], angles[frame + 2]);
            var expected = Euler.ToQuaternion(degrees);
            var actual = PoseTurn.FromEuler(degrees, ref memo);
            Assert.True(Bits(expected) == Bits(actual), $"{what}, frame {frame / 3}: {expected} vs {actual}");
        }
    }

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
