/*
 * Checks how a sensitivity percentage and a window size turn a mouse drag into steering, and how
 * the percentages are limited, stored and read back. The drag test feeds scripted touches through
 * SteeringAfter into a real runner level, so the factor is judged by the steering it causes. The
 * other tests need only SteeringSensitivity and a settings store in memory.
 */
using TrayRunner.Desktop;
using TrayRunner.Engine;
using TrayRunner.Tests.Game;

namespace TrayRunner.Tests.Desktop;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which the level's
/// singletons need.
/// </summary>
[Collection("Game singletons")]
public class SteeringSensitivityTests
{
    // The mouse drag, in window pixels, that takes the runner from straight ahead to full steering.
    [Theory]
    [InlineData(100, 540, 960, 100f)]
    [InlineData(100, 1080, 1920, 200f)]
    [InlineData(100, 1920, 1080, 112.5f)] // landscape: the scene is drawn at the height's scale
    [InlineData(200, 540, 960, 50f)]
    [InlineData(25, 540, 960, 400f)]
    [InlineData(400, 1080, 1920, 50f)]
    public void MouseDrag_AtPercentAndWindowSize_SteersFullyAtDistance(int percent, int width, int height, float fullSteerPixels)
    {
        // A doubled percentage halves the distance, and a larger scale lengthens it: 1920 by 1080
        // gives 100 * 1080 / 960 = 112.5 pixels.
        var factor = SteeringSensitivity.MouseFactorFor(percent, width, height);
        // Drawn out over ten frames, as a hand moves, through the runner's own steering rule.
        var perFrame = fullSteerPixels / 10f * factor;
        // Nine tenths of the drag must give 0.9. Testing the full drag alone could miss a factor
        // that is too strong if steering stops at 1.
        Assert.Equal(0.9f, SteeringAfter(Repeat(perFrame * 0.9f, 10)), 1e-4f);
        Assert.Equal(1f, SteeringAfter(Repeat(perFrame, 10)), 1e-4f);
    }

    [Fact]
    public void MouseFactor_EmptyWindow_IsZeroNotInfinite()
    {
        // An infinite factor would turn even a drag of zero into NaN.
        Assert.Equal(0f, SteeringSensitivity.MouseFactorFor(100, 0, 0));
    }

    [Fact]
    public void NewStore_Defaults_MouseTunedAndTouchUnscaled()
    {
        var s = new SteeringSensitivity(new MemorySettingsStore(), new CapturingLog());

        Assert.Equal((SteeringSensitivity.DefaultPercent, SteeringSensitivity.DefaultPercent), (s.MousePercent, s.TouchPercent));
        Assert.Equal(1f, s.TouchFactor);
        Assert.Equal(SteeringSensitivity.MouseFactorFor(SteeringSensitivity.DefaultPercent, 540, 960), s.MouseFactor(540, 960));
    }

    [Theory]
    [InlineData(150, 150, false)]
    [InlineData(25, 25, false)]
    [InlineData(400, 400, false)]
    [InlineData(0, 25, true)]
    [InlineData(-50, 25, true)]
    [InlineData(int.MaxValue, 400, true)]
    public void StoredPercent_Read_KeptOrBroughtIntoRangeWithWarning(int stored, int used, bool warned)
    {
        // Put straight into the store, so the value gets past the limits that the property applies
        // when it is set.
        var store = new MemorySettingsStore([new KeyValuePair<string, int>(SteeringSensitivity.MouseKey, stored)]);
        var log = new CapturingLog();

        var s = new SteeringSensitivity(store, log);

        Assert.Equal(used, s.MousePercent);
        // Compared both ways: a value in range must not cause a warning either.
        Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(SteeringSensitivity.MouseKey)));
    }

    [Theory]
    [InlineData(150, 150)]
    [InlineData(1000, 400)]
    [InlineData(1, 25)]
    public void SetPercent_SavedInRangeAndReadBackNextRun(int set, int kept)
    {
        var store = new MemorySettingsStore();
        var s = new SteeringSensitivity(store, new CapturingLog()) { MousePercent = set, TouchPercent = set };

        // A second instance on the same store plays the next run, so it sees only what was saved:
        // 1000 comes back as 400.
        var next = new SteeringSensitivity(store, new CapturingLog());

        Assert.Equal((kept, kept), (s.MousePercent, s.TouchPercent));
        Assert.Equal((kept, kept), (next.MousePercent, next.TouchPercent));
    }

    // One level at a time: the level controller is a singleton.
    private static float SteeringAfter(float?[] drags)
    {
        var level = RunnerLevel.Create(input: new ScriptedTouches().Frames(drags));
        // One step for each scripted drag, so all of them have been used when the steering is
        // read.
        level.Rt.Step(drags.Length);
        return level.Runner.horAcc;
    }

    private static float?[] Repeat(float value, int count)
    {
        var a = new float?[count];
        Array.Fill(a, value);
        return a;
    }
}
