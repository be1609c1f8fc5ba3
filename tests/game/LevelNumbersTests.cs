/*
 * Pins down the range rules of LevelNumbers: zero up to Max is valid, and Next gives a number in
 * that range even when its input lies outside it.
 */
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

public class LevelNumbersTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(LevelNumbers.Max, true)]
    [InlineData(LevelNumbers.Max + 1, false)]
    [InlineData(-1, false)]
    [InlineData(int.MaxValue, false)]
    [InlineData(int.MinValue, false)]
    public void IsValid_Level_OnlyZeroToMax(int level, bool valid) => Assert.Equal(valid, LevelNumbers.IsValid(level));

    /// <summary>
    /// Next is held at both ends: Max and int.MaxValue give Max, with no overflow, and -5 gives 1,
    /// not -4.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(41, 42)]
    [InlineData(LevelNumbers.Max - 1, LevelNumbers.Max)]
    [InlineData(LevelNumbers.Max, LevelNumbers.Max)]
    [InlineData(int.MaxValue, LevelNumbers.Max)]
    [InlineData(-5, 1)]
    public void Next_Level_StaysAValidLevelNumber(int level, int next)
    {
        Assert.Equal(next, LevelNumbers.Next(level));
        Assert.True(LevelNumbers.IsValid(LevelNumbers.Next(level)));
    }
}
