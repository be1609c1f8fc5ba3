/*
 * Steps a LevelFade with invented frame times and checks the alpha it returns: clear for the first
 * level, full black that only thins on later ones.
 */
using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public sealed class LevelFadeTests
{
    [Fact]
    public void FirstLevel_ShowsAtOnce_LaterLevelsFadeInFromBlackWithinTheFade()
    {
        var fade = new LevelFade();
        Assert.Equal(0f, fade.Advance(sceneChanged: true, 1f / 60f));
        Assert.Equal(0f, fade.Advance(sceneChanged: false, 1f / 60f));

        var alphas = new List<float> { fade.Advance(sceneChanged: true, 1f / 60f) };
        for (var t = 0f; t < LevelFade.Seconds + 0.1f; t += 1f / 60f) alphas.Add(fade.Advance(sceneChanged: false, 1f / 60f));
        Assert.Equal(1f, alphas[0]);
        for (var i = 1; i < alphas.Count; i++) Assert.True(alphas[i] <= alphas[i - 1], "the black came back");
        var clearAt = alphas.FindIndex(a => a == 0f);
        // Index 0 is the frame of the change, so the first clear index should be about Seconds ×
        // 60.
        Assert.InRange(clearAt, (int)(LevelFade.Seconds * 60) - 1, (int)(LevelFade.Seconds * 60) + 2);
    }

    [Fact]
    public void StalledFrame_MovesTheFadeOnByAtMostATenthOfASecond()
    {
        var fade = new LevelFade();
        // The first level never fades, so only the next change starts one.
        fade.Advance(true, 0f);
        fade.Advance(true, 5f);
        Assert.True(fade.Advance(false, 0f) > 0f, "one long frame swallowed the whole fade");
    }
}
