using TrayRunner.Engine;
using TrayRunner.Level;

namespace TrayRunner.Tests.Sound;

/// <summary>Writes down every cue a runtime fires, in order, as "name" or "name@pitch" (pitch to two places).</summary>
internal sealed class CueCapture : ISoundCueListener
{
    public List<(int Cue, float Pitch, float Volume)> Fired { get; } = new();

    public static CueCapture On(Runtime rt)
    {
        var capture = new CueCapture();
        rt.Cues.Subscribe(capture);
        return capture;
    }

    public void OnCue(int cue, float pitch, float volume) => Fired.Add((cue, pitch, volume));

    public string[] Names(params int[] only) =>
        Fired.Where(f => only.Length == 0 || only.Contains(f.Cue)).Select(f => Cues.Name(f.Cue)).ToArray();
}
