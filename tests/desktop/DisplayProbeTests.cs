using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public class DisplayProbeTests
{
    // One letter per try: n no X server answers (it may be busy), w the display works, g no OpenGL (lasting).
    private static DisplayReport Answer(char c) => c switch
    {
        'n' => new DisplayReport("no X server answers", 0, 0, Transient: true),
        'g' => new DisplayReport("no OpenGL", 1280, 1024),
        _ => new DisplayReport(null, 1280, 1024),
    };

    [Theory]
    // what the display says at each try, usable in the end, tries made
    [InlineData("w", true, 1)]
    [InlineData("nnw", true, 3)]
    [InlineData("nnnnw", true, 5)]
    [InlineData("nnnnnn", false, 5)]
    [InlineData("gw", false, 1)]
    public void Retry_NoAnswerUnderLoad_IsTriedAgainBrieflyBeforeRefusing(string answers, bool usable, int tries)
    {
        var made = 0;
        var waited = TimeSpan.Zero;

        var report = DisplayProbe.Retry(() => Answer(answers[made++]), w => waited += w);

        Assert.Equal(usable, report.Usable);
        Assert.Equal(tries, made);
        // Brief: a display that never answers is refused within a couple of seconds.
        Assert.True(waited <= TimeSpan.FromSeconds(2), $"waited {waited}");
    }
}
