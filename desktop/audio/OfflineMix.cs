namespace TrayRunner.Desktop;

/// <summary>
/// The game's mix worked out offline, as the device sums it: the music loop and each effect voice at the
/// gains <see cref="MixLevels"/> gives, added sample by sample (pitch by resampling, as the device plays a
/// voice faster or slower), effects at the 16-bit precision they are loaded with. Nothing is clipped here,
/// so a peak above 1 shows as it is.
/// </summary>
internal sealed class OfflineMix(float seconds)
{
    /// <summary>The mixed samples, mono, at <see cref="Synth.SampleRate"/>.</summary>
    public float[] Samples { get; } = new float[(int)(seconds * Synth.SampleRate)];

    /// <summary>The music loop from <paramref name="loopOffset"/> seconds into it, repeated to the end, at <paramref name="gain"/>.</summary>
    public void AddMusic(float[] loop, float gain, float loopOffset = 0f)
    {
        var at = (int)(loopOffset * Synth.SampleRate) % loop.Length;
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] += gain * loop[at];
            if (++at == loop.Length) at = 0;
        }
    }

    /// <summary>One voice of an effect starting at <paramref name="start"/> seconds, at <paramref name="gain"/> and <paramref name="pitch"/> (1 = as made).</summary>
    public void AddEffect(float[] samples, float start, float gain, float pitch = 1f)
    {
        var first = (int)(start * Synth.SampleRate);
        for (var i = 0; first + i < Samples.Length; i++)
        {
            var pos = i * pitch;
            var k = (int)pos;
            if (k + 1 >= samples.Length) break;
            var frac = pos - k;
            var s = Pcm(samples[k]) * (1f - frac) + Pcm(samples[k + 1]) * frac;
            if (first + i >= 0) Samples[first + i] += gain * s;
        }
    }

    private static float Pcm(float s) => Math.Clamp(MathF.Round(s * short.MaxValue), short.MinValue, short.MaxValue) / short.MaxValue;
}
