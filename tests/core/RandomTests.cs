/*
 * Checks random draws from the raw PCG32 generator up through the seeded source, the scripted
 * source and a component's inherited source. Expected values come from reference outputs, from a
 * second generator run alongside, or from the bounds of the range. Generators carry state, so
 * where two sequences are compared, both sides must make the same draws in the same order; one
 * extra draw on either side shifts all that follow. Seeds are fixed, so a failure repeats.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

public class RandomTests
{
    /// <summary>A mixed run of every kind of draw, as text, so two runs compare in one assert.</summary>
    private static List<string> Draws(IRandomSource r, int n = 200)
    {
        var seen = new List<string>();
        for (var i = 0; i < n; i++)
            seen.Add((i % 4) switch
            {
                0 => r.Range(-5f, 5f).ToString("R"),
                1 => r.Range(0, 1000).ToString(),
                2 => r.InsideUnitCircle().ToString(),
                _ => r.InsideUnitSphere().ToString(),
            });
        return seen;
    }

    // The algorithm's published reference: the first outputs of PCG32 seeded with state 42 on
    // stream 54. Our sources draw from that stream, so seed 42 must give exactly these too.
    private static readonly uint[] ReferenceOutputs = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e];

    [Fact]
    public void Pcg32_SeededAsPublished_GivesTheReferenceOutputs()
    {
        var g = new Pcg32(42, 54);
        // The reference array is only a counter here: its elements are ignored and each one
        // triggers one draw, so the array's length sets how many outputs are compared.
        Assert.Equal(ReferenceOutputs, ReferenceOutputs.Select(_ => g.NextUInt()).ToArray());
    }

    [Fact]
    public void SeededRandom_Seed42_DrawsTheReferenceOutputs()
    {
        var r = new SeededRandom(42);
        Assert.Equal(ReferenceOutputs, ReferenceOutputs.Select(_ => r.NextUInt()).ToArray());
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(3u)]
    [InlineData(1000u)]
    [InlineData((1u << 24) + 1)]
    [InlineData(0x8000_0001u)]
    public void Pcg32_NextBelow_StaysBelowTheBoundAndThrowsAwayTheBiasedTail(uint bound)
    {
        // The same stream read raw: each bounded draw is the first raw output at or above
        // 2^32 mod bound, taken modulo the bound.
        var bounded = new Pcg32(7, 54);
        var raw = new Pcg32(7, 54);
        // Unsigned wrap-around makes 0 - bound equal 2^32 - bound, which has the same remainder as
        // 2^32 without needing 64 bits. Bound 3 gives 1, bound 1000 gives 296, bound 1 gives 0
        // (nothing rejected), and 0x80000001 gives 0x7FFFFFFF, so nearly half of the raw outputs
        // are rejected.
        var threshold = (0u - bound) % bound;
        for (var i = 0; i < 2_000; i++)
        {
            uint r;
            // Rejected outputs must be consumed here as well, or the two generators drift apart
            // and later rounds compare different draws.
            do r = raw.NextUInt(); while (r < threshold);
            var v = bounded.NextBelow(bound);
            Assert.True(v < bound);
            Assert.Equal(r % bound, v);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12345)]
    [InlineData(int.MaxValue)]
    public void SeededRandom_SameSeed_GivesTheSameSequence(int seed)
    {
        Assert.Equal(Draws(new SeededRandom(seed)), Draws(new SeededRandom(seed)));
        // XOR with a nonzero constant gives a different seed for each case, so a source that
        // ignored its seed would fail here.
        Assert.NotEqual(Draws(new SeededRandom(seed)), Draws(new SeededRandom(seed ^ 0x5A5A)));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 7.7f)]
    [InlineData(-1e6f, 0.25f)]
    [InlineData(2f, 2f)]
    public void SeededRandom_FloatRange_StaysWithinBothEnds(float min, float max)
    {
        var r = new SeededRandom(7);
        // InRange accepts both ends, so a draw equal to max passes; with the range 2 to 2 only
        // exactly 2 does.
        for (var i = 0; i < 20_000; i++)
            Assert.InRange(r.Range(min, max), min, max);
    }

    // Seeds found by search: the draw at that index lands on the very top (bottom) of the grid.
    [Theory]
    [InlineData(837829, 1, true, 0.1f, 0.7f)]
    [InlineData(306835, 28, true, -3.3f, 7.7f)]
    [InlineData(837829, 1, true, 0f, 1f)]
    [InlineData(4056, 27, false, 0.1f, 0.7f)]
    [InlineData(19082, 46, false, -3.3f, 7.7f)]
    public void SeededRandom_FloatRange_ReachesEachEndExactly(int seed, int skip, bool top, float min, float max)
    {
        var r = new SeededRandom(seed);
        // Discards the draws before the interesting one: skip 1 checks the second draw, skip 28
        // the twenty-ninth. The seeds hold only while a float draw consumes the stream as it does
        // now; changing that means searching for new ones.
        for (var i = 0; i < skip; i++) r.Range(min, max);

        Assert.Equal(top ? max : min, r.Range(min, max));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void SeededRandom_IntRange_CoversMinToBelowMax(int min, int max)
    {
        var r = new SeededRandom(3);
        var hits = new HashSet<int>();
        for (var i = 0; i < 2_000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            hits.Add(v);
        }
        // The set drops repeats, so its size equals max - min only if each allowed value came up:
        // -2 to 2 needs -2, -1, 0 and 1, while 5 to 6 needs just 5.
        Assert.Equal(max - min, hits.Count);
    }

    /// <summary>
    /// Equal or reversed bounds are not an error for integers: (5, 2) returns 5.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    [InlineData(-1, -4)]
    public void SeededRandom_IntRangeEmpty_GivesMin(int min, int max) =>
        Assert.Equal(min, new SeededRandom(1).Range(min, max));

    [Fact]
    public void SeededRandom_InsideUnitShapes_AreWithinLengthOneAndSpread()
    {
        var r = new SeededRandom(11);
        var circleMax = 0f;
        var sphereMax = 0f;
        for (var i = 0; i < 5_000; i++)
        {
            var c = r.InsideUnitCircle().Length();
            var s = r.InsideUnitSphere().Length();
            Assert.InRange(c, 0f, 1f);
            Assert.InRange(s, 0f, 1f);
            circleMax = MathF.Max(circleMax, c);
            sphereMax = MathF.Max(sphereMax, s);
        }
        // The range checks alone would pass if each draw were zero; this also demands that some
        // draws come close to the rim.
        Assert.True(circleMax > 0.99f && sphereMax > 0.99f, $"{circleMax} {sphereMax}");
    }

    [Fact]
    public void ScriptedRandom_QueuedValues_ComeInOrderPerKindThenTheSeededFallback()
    {
        var scripted = new ScriptedRandom(fallbackSeed: 42)
            .Floats(0.5f, 9f)
            .Ints(7, -3)
            .Circle(new Vector2(2, 0))
            .Sphere(new Vector3(0, 0, 5));
        var fallback = new SeededRandom(42);

        // Each kind has its own queue, so an int can be taken first although the floats were
        // queued before it. Queued values come back as they are, without clamping: 7 from the
        // range 0 to 2, 9 from 0 to 1.
        Assert.Equal(7, scripted.Range(0, 2));
        Assert.Equal(0.5f, scripted.Range(0f, 1f));
        Assert.Equal(9f, scripted.Range(0f, 1f));
        Assert.Equal(-3, scripted.Range(0, 2));
        Assert.Equal(new Vector2(2, 0), scripted.InsideUnitCircle());
        Assert.Equal(new Vector3(0, 0, 5), scripted.InsideUnitSphere());
        // The first fallback draw matches a new source with seed 42, so the queued draws above did
        // not advance the fallback. These four must stay in matching order, because all kinds draw
        // from that one sequence.
        Assert.Equal(fallback.Range(0f, 1f), scripted.Range(0f, 1f));
        Assert.Equal(fallback.Range(10, 20), scripted.Range(10, 20));
        Assert.Equal(fallback.InsideUnitCircle(), scripted.InsideUnitCircle());
        Assert.Equal(fallback.InsideUnitSphere(), scripted.InsideUnitSphere());
        // Queued and fallback draws both count: two queued plus one fallback for each kind. Circle
        // and sphere draws add to neither counter.
        Assert.Equal((3, 3), (scripted.FloatDraws, scripted.IntDraws));
    }

    /// <summary>Draws through the component's inherited random source.</summary>
    private sealed class Roller : Component
    {
        public float Rolled;
        protected override void OnFirstFrame() => Rolled = Random.Range(0f, 10f);
    }

    [Fact]
    public void Component_Random_IsTheRuntimesScriptedSource()
    {
        var rt = new TestRuntime(new ScriptedRandom().Floats(6.5f));
        Roller roller = null!;
        rt.Build(r => roller = r.CreateNode("r").AddComponent<Roller>());

        // The roll happens in the first-frame hook, so Rolled stays 0 until a step has run.
        rt.Step();

        Assert.Equal(6.5f, roller.Rolled);
    }
}
