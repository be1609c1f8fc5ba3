/*
 * Pins down how Curve reads between, on and beyond its keys, using small curves whose values can
 * be worked out by hand. Keyframe takes time, value, incoming tangent and outgoing tangent; a span
 * uses the outgoing tangent of its left key and the incoming one of its right key. The ready-made
 * shapes (Linear, EaseInOut, Pop) are then sampled for their form, and a last test checks that
 * evaluation allocates nothing.
 */
using TrayRunner.Engine;

namespace TrayRunner.Tests;

public class CurveTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(2f, 10f, 6f, -2f)]
    [InlineData(-1f, 3f, 0.5f, 3f)]
    public void Linear_SampledAcrossItsRange_IsAStraightLine(float t0, float v0, float t1, float v1)
    {
        Curve c = Curve.Linear(t0, v0, t1, v1);

        for (int i = 0; i <= 100; i++)
        {
            // Both ends are included. In the second row i = 50 gives t = 4, and 10 + (-12) * 2 / 4
            // = 4.
            float t = t0 + (t1 - t0) * i / 100f;
            float expected = v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            Assert.Equal(expected, c.Evaluate(t), 5);
        }
    }

    [Theory]
    // time, expected: before the first key, on keys, after the last
    [InlineData(-100f, 2f)]
    [InlineData(0.999f, 2f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 5f)]
    [InlineData(3.001f, 5f)]
    [InlineData(1e9f, 5f)]
    [InlineData(float.PositiveInfinity, 5f)]
    [InlineData(float.NegativeInfinity, 2f)]
    public void Evaluate_OutsideOrOnKeys_HoldsKeyValues(float t, float expected)
    {
        // The steep tangents are there to be ignored: following the slope of -4 past the last key
        // would give 4.996 at 3.001 instead of 5.
        var c = new Curve(new Keyframe(1f, 2f, 7f, 7f), new Keyframe(3f, 5f, -4f, -4f));

        Assert.Equal(expected, c.Evaluate(t));
    }

    [Theory]
    // Hermite at s = 1/2: (v0 + v1)/2 + dt·(m0 − m1)/8
    [InlineData(0f, 0f, 0f, 2f, 4f, 0f, 2f)]
    [InlineData(0f, 0f, 2f, 2f, 4f, 0f, 2.5f)]
    [InlineData(1f, 1f, 0f, 3f, 1f, 4f, 0f)]
    [InlineData(0f, 10f, -8f, 4f, 2f, 8f, -2f)]
    public void Evaluate_Midpoint_MatchesHermiteWithScaledTangents(
        float t0, float v0, float out0, float t1, float v1, float in1, float expected)
    {
        // Second row: (0 + 4) / 2 + 2 * (2 - 0) / 8 = 2.5. The outer tangents are 0 because no
        // span uses them.
        var c = new Curve(new Keyframe(t0, v0, 0f, out0), new Keyframe(t1, v1, in1, 0f));

        Assert.Equal(expected, c.Evaluate((t0 + t1) / 2f), 5);
    }

    [Fact]
    public void Evaluate_UnsortedKeys_ReadsThemInTimeOrder()
    {
        var c = new Curve(new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 10f));

        Assert.Equal([0f, 1f, 2f], c.Keys.Select(k => k.Time));
        Assert.Equal(10f, c.Evaluate(1f));
        // Equal tangents cancel in the midpoint formula, leaving the mean of 10 and 20.
        Assert.Equal(15f, c.Evaluate(1.5f), 5);
    }

    [Fact]
    public void Evaluate_TwoKeysAtOneTime_StepsBetweenThem()
    {
        // The span between the two keys at time 1 has no length, so nothing may be divided by it.
        // At exactly 1 the later key wins.
        var c = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 0f), new Keyframe(1f, 5f), new Keyframe(2f, 5f));

        Assert.Equal(0f, c.Evaluate(0.999f), 3);
        Assert.Equal(5f, c.Evaluate(1f));
        Assert.Equal(5f, c.Evaluate(1.5f));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(42f)]
    public void Evaluate_NoKeysOrOneKey_IsConstant(float t)
    {
        // An empty curve reads 0, and a single key holds its value on both sides whatever its
        // tangents.
        Assert.Equal(0f, new Curve().Evaluate(t));
        Assert.Equal(3.5f, new Curve(new Keyframe(10f, 3.5f, 9f, 9f)).Evaluate(t));
        Assert.Equal(-2f, Curve.Constant(-2f).Evaluate(t));
    }

    [Fact]
    public void EaseInOut_Ends_AreFlatAndMidpointIsHalfway()
    {
        Curve c = Curve.EaseInOut(0f, 0f, 2f, 10f);

        Assert.Equal(5f, c.Evaluate(1f), 5);
        // The straight line rises 5 per second, so it is at 0.1 here, while a flat start has
        // reached only about 0.003.
        Assert.True(c.Evaluate(0.02f) < 0.02f * 5f, "should start slower than the straight line");
        Assert.True(c.Evaluate(1.98f) > 10f - 0.02f * 5f, "should finish slower than the straight line");
    }

    [Fact]
    public void Pop_OverItsRange_RisesPastOneThenSettlesOnExactlyOne()
    {
        Curve c = Curve.Pop();

        float peak = float.MinValue, peakTime = 0f;
        for (int i = 0; i <= 1000; i++)
        {
            float t = i / 1000f;
            float v = c.Evaluate(t);
            // Strictly greater, so peakTime is the first sample that reaches the peak.
            if (v > peak)
                (peak, peakTime) = (v, t);
        }

        Assert.Equal(0f, c.Evaluate(0f));
        Assert.InRange(peak, 1.15f, 1.25f);
        Assert.InRange(peakTime, 0.5f, 0.7f);
        Assert.Equal(1f, c.Evaluate(1f));
        Assert.Equal(1f, c.Evaluate(5f));
    }

    [Fact]
    public void Pop_RisingPart_NeverFallsBeforeThePeak()
    {
        Curve c = Curve.Pop();

        float previous = c.Evaluate(0f);
        // Runs to t = 0.6, so the curve must not turn down before then.
        for (int i = 1; i <= 600; i++)
        {
            float v = c.Evaluate(i / 1000f);
            Assert.True(v >= previous, $"fell at t={i / 1000f}");
            previous = v;
        }
    }

    [Fact]
    public void Evaluate_ManyCalls_AllocatesNothing()
    {
        Curve c = Curve.Pop();
        // Evaluated once before measuring, so one-time costs of the first call stay out of the
        // count.
        c.Evaluate(0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0f;
        for (int i = 0; i < 10_000; i++)
            sum += c.Evaluate(i / 10_000f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(sum > 0f);
    }
}
