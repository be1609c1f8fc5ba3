/*
 * Pins down when the first-run hint shows and what ends it, with an in-memory settings store as
 * the only lasting state. One test seeds the seen flag and the level before building the hint; the
 * other feeds it touches, then builds a second hint on the same store to show that the end is
 * remembered.
 */
using System.Numerics;
using TrayRunner.Desktop;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Desktop;

public class FirstRunHintTests
{
    private static InputSnapshot Touch(float dx)
    {
        var input = new InputSnapshot();
        input.AddTouch(new Touch(0, new Vector2(200, 700), new Vector2(dx, 0)));
        return input;
    }

    [Theory]
    [InlineData(null, 0, true, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(null, 3, true, false)]
    [InlineData(null, 0, false, false)]
    public void Showing_BySeenFlagLevelAndRun_OnlyOnTheFirstLevelOfAFreshInstall(int? seen, int level, bool allowed, bool showing)
    {
        var store = new MemorySettingsStore([new KeyValuePair<string, int>(TrayRunner.Game.UIManager.LevelKey, level)]);
        // Null leaves the key unwritten, as on a fresh install.
        if (seen is { } s) store.SetInt(FirstRunHint.SeenKey, s);

        Assert.Equal(showing, new FirstRunHint(store, allowed).Showing);
    }

    [Fact]
    public void Observe_TapsThenADrag_StaysUntilTheDragThenNeverAgain()
    {
        var store = new MemorySettingsStore();
        var hint = new FirstRunHint(store, allowed: true);

        hint.Observe(new InputSnapshot(), 1f / 60f);
        hint.Observe(Touch(0f), 1f / 60f);
        var afterTaps = hint.Showing;
        // The move of -4 makes this a drag; the touch before it moved by 0.
        hint.Observe(Touch(-4f), 1f / 60f);

        Assert.True(afterTaps);
        Assert.False(hint.Showing);
        Assert.Equal(1, store.GetInt(FirstRunHint.SeenKey));
        Assert.False(new FirstRunHint(store, allowed: true).Showing);
    }
}
