using TrayRunner.Engine;

namespace TrayRunner.Tests.Animation;

/// <summary>
/// A track's moving channel finds its segment from the keys' spacing; its value must still be the
/// curve's own reading to the bit at every time (a recorded run replays only so), whether the keys
/// are even, uneven, or two of them share a time, and at and around every key.
/// </summary>
public class TrackChannelTests
{
    public static TheoryData<string, Curve> Curves => new()
    {
        { "an even loop, as the clips are written", KeyCurves.Wave(0.8f, -160f, 10f) },
        { "a sampled loop of 16", KeyCurves.Sampled(0.7f, 16, t => MathF.Max(0f, MathF.Sin(MathF.Tau * t / 0.7f)) * 40f) },
        { "a path of uneven keys", KeyCurves.Path((0f, 0f), (0.05f, 3f), (0.1f, -2f), (0.9f, 8f), (1.3f, 8f), (4f, -1f)) },
        { "two keys at one time (a step)", new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(0.5f, 5f, 2f, 2f), new Keyframe(2f, 0f)) },
        { "two keys", Curve.Linear(0.25f, -3f, 0.75f, 9f) },
        { "keys crowded at one end", new Curve(new Keyframe(0f, 0f), new Keyframe(9.9f, 1f), new Keyframe(9.95f, 2f), new Keyframe(10f, 0f, -1f, -1f)) },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Evaluate_AnyTime_IsTheCurvesOwnReadingBitForBit(string what, Curve curve)
    {
        var channel = new TrackChannel(curve);
        foreach (var t in Times(curve))
        {
            var expected = BitConverter.SingleToInt32Bits(curve.Evaluate(t));
            var actual = BitConverter.SingleToInt32Bits(channel.Evaluate(t));
            Assert.True(expected == actual, $"{what} at t = {t:R}: {curve.Evaluate(t):R} vs {channel.Evaluate(t):R}");
        }
    }

    [Fact]
    public void Constructor_OneKey_IsRefused() =>
        Assert.Throws<ArgumentException>(() => new TrackChannel(Curve.Constant(1f)));

    // Every key's time and its float neighbours, even steps across the curve and past both ends,
    // and the times that are not numbers.
    private static IEnumerable<float> Times(Curve curve)
    {
        var first = curve.Keys[0].Time;
        var last = curve.Keys[^1].Time;
        foreach (var k in curve.Keys)
        {
            yield return k.Time;
            yield return MathF.BitDecrement(k.Time);
            yield return MathF.BitIncrement(k.Time);
        }
        for (var i = -20; i <= 1020; i++) yield return first + (last - first) * i / 1000f;
        yield return float.NaN;
        yield return float.NegativeInfinity;
        yield return float.PositiveInfinity;
    }
}
