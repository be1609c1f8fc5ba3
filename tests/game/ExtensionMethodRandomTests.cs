/*
 * Checks GetRandomIntegerList and Shuffle, which draw from a random source passed in by the
 * caller. Scripted sources replay chosen numbers and count the draws, so exact results and the
 * cost in draws can be asserted. Seeded sources serve for properties that must hold whatever is
 * drawn, such as each value appearing once. One test passes no source and relies on the scene that
 * is running during Build.
 */
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that depend on
/// whether a scene is running from overlapping.
/// </summary>
[Collection("Game singletons")]
public class ExtensionMethodRandomTests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void GetRandomIntegerList_EmptyRange_IsEmptyWithoutDrawing(int min, int max)
    {
        // In the last row max − min wraps to 1 in 32-bit arithmetic, so a careless size check
        // would see one value instead of none.
        var random = new ScriptedRandom();

        Assert.Empty(ExtensionMethod.GetRandomIntegerList(min, max, random));
        Assert.Equal(0, random.IntDraws);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 4)]
    [InlineData(10, 11)]
    // At either end of the integers, where max − min or min + i would overflow if done carelessly.
    [InlineData(int.MinValue, int.MinValue + 6)]
    [InlineData(int.MaxValue - 6, int.MaxValue)]
    // Above the redraw limit: dealt in one pass.
    [InlineData(-2500, 2500)]
    public void GetRandomIntegerList_Range_HoldsEveryValueOnce(int min, int max)
    {
        var list = ExtensionMethod.GetRandomIntegerList(min, max, new SeededRandom(3));

        var expected = new List<int>();
        for (long v = min; v < max; v++) expected.Add((int)v);
        // Comparing in sorted order catches missing, repeated and out-of-range values at once,
        // while leaving the drawn order free.
        Assert.Equal(expected, list.Order());
    }

    [Fact]
    public void GetRandomIntegerList_DrawOfATakenValue_IsDrawnAgain()
    {
        // The second 2, the third 2 and the second 0 are already taken and rejected: five values
        // kept and three redrawn make eight draws.
        var random = new ScriptedRandom().Ints(2, 2, 0, 2, 0, 4, 1, 3);

        var list = ExtensionMethod.GetRandomIntegerList(0, 5, random);

        Assert.Equal([2, 0, 4, 1, 3], list);
        Assert.Equal(8, random.IntDraws);
    }

    [Fact]
    public void GetRandomIntegerList_WiderThanAnyList_IsRefusedNotOverflowed()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ExtensionMethod.GetRandomIntegerList(int.MinValue, int.MaxValue, new SeededRandom(1)));

        // The true count, 2147483647 + 2147483648, does not fit an int, where it would wrap to -1.
        Assert.Contains("4294967295", e.Message);
    }

    [Fact]
    public void GetRandomIntegerList_HugeRange_TakesOneDrawPerValue()
    {
        // Redrawing taken values against a list would take about n² steps here; dealing takes n draws.
        var random = new ScriptedRandom(5);

        var list = ExtensionMethod.GetRandomIntegerList(0, 1_000_000, random);

        Assert.Equal(1_000_000, list.Count);
        Assert.Equal(1_000_000, list.Distinct().Count());
        Assert.InRange(random.IntDraws, 0, 1_000_000);
        Assert.NotEqual(Enumerable.Range(0, 1_000_000), list);
    }

    [Fact]
    public void GetRandomIntegerList_SourceOutOfRange_FailsClearly()
    {
        // 7 lies outside 0..2 and has to be reported rather than put in the list.
        var e = Assert.Throws<InvalidOperationException>(() => ExtensionMethod.GetRandomIntegerList(0, 3, new ScriptedRandom().Ints(7)));
        Assert.Contains("7", e.Message);
    }

    [Fact]
    public void GetRandomIntegerList_NoSourceGiven_DrawsFromTheRunningScene()
    {
        var rt = new TestRuntime(new ScriptedRandom().Ints(1, 0));
        List<int>? list = null;

        rt.Build(_ => list = ExtensionMethod.GetRandomIntegerList(0, 2));

        Assert.Equal([1, 0], list);
        // Build has returned, so no scene is running and there is no source to fall back on.
        var e = Assert.Throws<InvalidOperationException>(() => ExtensionMethod.GetRandomIntegerList(0, 2));
        Assert.Contains("running scene", e.Message);
    }

    [Fact]
    public void Shuffle_TwoItems_AlwaysSwaps()
    {
        // The only swap that matters, i = 1, can draw nothing but 0, so the outcome is the same
        // for each seed.
        for (var seed = 0; seed < 20; seed++)
        {
            var list = new List<string> { "a", "b" };
            ExtensionMethod.Shuffle(list, new SeededRandom(seed));
            Assert.Equal(["b", "a"], list);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffle_NoneOrOneItem_LeavesTheList(int count)
    {
        var list = Enumerable.Range(7, count).ToList();

        ExtensionMethod.Shuffle(list, new SeededRandom(1));

        Assert.Equal(Enumerable.Range(7, count), list);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(12)]
    public void Shuffle_SeveralItems_IsOneCycleThroughEveryPosition(int count)
    {
        for (var seed = 0; seed < 30; seed++)
        {
            var list = Enumerable.Range(0, count).ToList();
            ExtensionMethod.Shuffle(list, new SeededRandom(seed));

            // Follow where each position's item came from: one loop visits them all.
            var at = 0;
            var steps = 0;
            do
            {
                // Each item's value is its starting position, so [1, 2, 0] is walked 0, 1, 2, 0 in
                // three steps. A shorter loop would return to 0 early and leave steps below count.
                at = list[at];
                steps++;
            }
            while (at != 0 && steps <= count);
            Assert.Equal(count, steps);
        }
    }

    [Fact]
    public void Shuffle_ScriptedDraws_SwapFromTheEndDown()
    {
        // i = 3 draws from 0..2, i = 2 from 0..1, i = 1 gives 0, i = 0 gives 0.
        var random = new ScriptedRandom().Ints(0, 1, 0, 0);
        var list = new List<char> { 'a', 'b', 'c', 'd' };

        ExtensionMethod.Shuffle(list, random);

        // a b c d → (3↔0) d b c a → (2↔1) d c b a → (1↔0) c d b a
        Assert.Equal(['c', 'd', 'b', 'a'], list);
        // The last position, i = 0, still uses up a draw although it can only swap with itself.
        Assert.Equal(4, random.IntDraws);
    }
}
