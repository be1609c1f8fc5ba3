/*
 * Checks the cue dispatcher alone, without a runtime: tests subscribe Recorders, fire cues, and
 * compare the strings written. Recorders in one test share a list, so it shows the order between
 * listeners too.
 */
using TrayRunner.Engine;

namespace TrayRunner.Tests.Sound;

public class SoundCuesTests
{
    private sealed class Recorder(string name, List<string> into) : ISoundCueListener
    {
        public void OnCue(int cue, float pitch, float volume) => into.Add($"{name}:{cue}:{pitch}:{volume}");
    }

    [Fact]
    public void Fire_TwoListeners_BothHearEachCueInSubscriptionOrder()
    {
        var cues = new SoundCues();
        var heard = new List<string>();
        var a = new Recorder("a", heard);
        cues.Subscribe(a);
        cues.Subscribe(new Recorder("b", heard));
        // A repeated subscription changes nothing: `a` still hears each cue once, and ahead of
        // `b`.
        cues.Subscribe(a);

        cues.Fire(3, 1.5f, 0.5f);
        cues.Fire(1);

        Assert.Equal(["a:3:1.5:0.5", "b:3:1.5:0.5", "a:1:1:1", "b:1:1:1"], heard);
        // Counts cues fired, not deliveries: two here, though the list holds four entries.
        Assert.Equal(2, cues.FiredCount);
    }

    /// <summary>
    /// Pitch is held to 0.25 through 4 and volume to 0 through 1. NaN becomes 1, and so does an
    /// infinite pitch, which is not clamped to 4.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.NaN, 1f, 1f)]
    [InlineData(100f, -2f, 4f, 0f)]
    [InlineData(0f, 7f, 0.25f, 1f)]
    [InlineData(float.PositiveInfinity, 0.3f, 1f, 0.3f)]
    public void Fire_OutOfRangeValues_ReachListenersClamped(float pitch, float volume, float heardPitch, float heardVolume)
    {
        var cues = new SoundCues();
        var heard = new List<string>();
        cues.Subscribe(new Recorder("x", heard));

        cues.Fire(0, pitch, volume);

        Assert.Equal([$"x:0:{heardPitch}:{heardVolume}"], heard);
    }

    [Fact]
    public void Unsubscribe_Listener_HearsNothingMore()
    {
        var cues = new SoundCues();
        var heard = new List<string>();
        var a = new Recorder("a", heard);
        cues.Subscribe(a);
        cues.Fire(1);
        cues.Unsubscribe(a);
        cues.Fire(2);

        Assert.Equal(["a:1:1:1"], heard);
    }
}
