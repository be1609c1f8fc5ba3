using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Tests.Level;

/// <summary>The difficulty curve: what each level's tuning is made of, from its number and seed.</summary>
public sealed class LevelTuningTests
{
    private static readonly (MultType, MultType) DividerPair = (MultType.Divide, MultType.Divide);

    // level, hard, its place on the rise (0.35 at level 4 to 1 at level 20, +0.3 hard, -0.2 after),
    // the pass share (75 + 10 per unit of rise up to 1, one more on a hard level), monkeys on the
    // street, the street after the last row (5 + 110 per unit of rise up to 1)
    [Theory]
    [InlineData(1, false, 0f, 75, false, 5f)]
    [InlineData(2, false, 0f, 75, false, 5f)]
    [InlineData(5, true, 0.590625f, 82, true, 69.96875f)]
    [InlineData(6, false, 0.23125f, 77, true, 30.4375f)]
    [InlineData(10, true, 0.79375f, 84, true, 92.3125f)]
    [InlineData(25, true, 1.2f, 86, true, 115f)]
    [InlineData(999999, false, 1f, 85, true, 115f)]
    public void For_LevelNumber_GivesItsPlaceOnTheCurve(int levelNo, bool hard, float difficulty, int pass, bool monkeys, float lastRowGap)
    {
        foreach (var seed in new[] { 0, 1, 123456789 })
        {
            var t = LevelTuning.For(levelNo, seed);
            Assert.Equal(hard, LevelTuning.IsHard(levelNo));
            Assert.Equal(difficulty, t.Difficulty, 0.0001f);
            Assert.Equal(pass, t.PassPercent);
            Assert.InRange(t.PassPercent, 1, 100);
            Assert.Equal(monkeys, t.MonkeyRate > 0);
            Assert.True(t.PasserbyRate > 0);
            Assert.Equal(lastRowGap, t.LastRowGap, 0.01f);
            // The street's length never changes: every level clones one still street.
            Assert.Equal(LevelTuning.Default.StreetStart, t.StreetStart);
            Assert.Equal(LevelTuning.Default.StreetEnd, t.StreetEnd);
            Assert.InRange(t.RunnerSpeed, 6.6f, 8f);
            Assert.True(t.MinSetGap > 0f && t.MinSetGap <= t.MaxSetGap);
            // A hard level has wider gaps between its sets (less food) than the level before it.
            if (hard) Assert.True(t.MinSetGap > LevelTuning.For(levelNo - 1, seed).MinSetGap);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(25)]
    [InlineData(999999)]
    public void For_AnyLevel_GateRowsLeaveRoomToRecover(int levelNo)
    {
        for (var seed = 0; seed < 50; seed++)
        {
            var t = LevelTuning.For(levelNo, seed);
            var rows = t.GateRows;
            // At least one pair of dividers, never first and never two in a row; a pair as the last row
            // only with a long stretch of street after it to gather the tray back up.
            Assert.Contains(DividerPair, rows);
            Assert.NotEqual(DividerPair, rows[0]);
            for (var i = 1; i < rows.Count; i++) Assert.False(rows[i] == DividerPair && rows[i - 1] == DividerPair, $"two divider pairs in a row at {i}");
            if (t.LastRow == DividerPair) Assert.True(t.LastRowGap >= 25f, $"a last pair of dividers {t.LastRowGap} before the end");
        }
    }

    [Fact]
    public void For_SameLevelAndSeed_SameTuning_OtherSeedOtherPace()
    {
        var a = LevelTuning.For(12, 42);
        var b = LevelTuning.For(12, 42);
        Assert.Equal(a.RunnerSpeed, b.RunnerSpeed);
        Assert.Equal(a.GateRows, b.GateRows);
        Assert.Equal(a.LastRow, b.LastRow);
        var paces = Enumerable.Range(0, 20).Select(s => LevelTuning.For(12, s).RunnerSpeed).Distinct().Count();
        Assert.True(paces > 10, $"{paces} different paces over 20 seeds");
    }

    // The first levels are the default street (but for the monkeys); every hard level is harder than
    // both its neighbours, and the rise never falls back except for the relief after a hard level.
    [Fact]
    public void DifficultyOf_Levels_EasyStartGentleRiseHardEveryFifthReliefAfter()
    {
        Assert.Equal(LevelTuning.Default.RunnerSpeed, LevelTuning.For(1, 7).RunnerSpeed);
        Assert.Equal(LevelTuning.Default.GateRows, LevelTuning.For(3, 7).GateRows);
        for (var n = 5; n <= 100; n += 5)
        {
            Assert.True(LevelTuning.DifficultyOf(n) > LevelTuning.DifficultyOf(n - 1), $"level {n} is no harder than {n - 1}");
            Assert.True(LevelTuning.DifficultyOf(n) > LevelTuning.DifficultyOf(n + 1), $"level {n + 1} is no easier than {n}");
            Assert.True(LevelTuning.DifficultyOf(n + 1) < LevelTuning.DifficultyOf(n + 2) || LevelTuning.DifficultyOf(n + 2) >= 1f);
        }
        for (var n = 2; n <= 40; n++)
            if (!LevelTuning.IsHard(n) && !LevelTuning.IsHard(n - 1) && !LevelTuning.IsHard(n - 2))
                Assert.True(LevelTuning.DifficultyOf(n) >= LevelTuning.DifficultyOf(n - 1), $"level {n} is easier than {n - 1}");
    }
}
