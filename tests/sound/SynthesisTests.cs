/*
 * Checks the synthesized samples themselves, before any mixing or playback: the effect of each
 * cue, the music loop, and the WAV bytes written from samples. The effect tests run over the cue
 * numbers from 0 up to Cues.Count, so a new cue is covered once the count includes it.
 */
using System.Buffers.Binary;
using TrayRunner.Desktop;
using TrayRunner.Level;

namespace TrayRunner.Tests.Sound;

public class SynthesisTests
{
    public static TheoryData<int> EveryCue()
    {
        var data = new TheoryData<int>();
        for (var cue = 0; cue < Cues.Count; cue++) data.Add(cue);
        return data;
    }

    // Audible, never clipped, short, and ending on silence so that a cut-off voice does not click.
    [Theory]
    [MemberData(nameof(EveryCue))]
    public void Effect_EveryCue_AudibleUnclippedAndFadesToSilence(int cue)
    {
        var samples = EffectRecipes.For(cue);

        var peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.InRange(samples.Length / (float)Synth.SampleRate, 0.02f, 2f);
        Assert.True(MathF.Abs(samples[^1]) < 1e-3f, $"{Cues.Name(cue)} ends on {samples[^1]}");
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void Effects_DifferentCues_SoundDifferent()
    {
        // Length and sum of absolute samples serve as a fingerprint. Two cues with the same one
        // collapse into a single set entry, and the count falls short.
        var lengths = new HashSet<(int, float)>();
        for (var cue = 0; cue < Cues.Count; cue++)
        {
            var s = EffectRecipes.For(cue);
            lengths.Add((s.Length, s.Sum(MathF.Abs)));
        }
        Assert.Equal(Cues.Count, lengths.Count);
    }

    [Fact]
    public void MusicLoop_Rendered_WholeBarsUnclippedAndSeamless()
    {
        var loop = MusicLoop.Render();

        Assert.Equal((int)(MusicLoop.Seconds * Synth.SampleRate), loop.Length);
        Assert.InRange(loop.Max(MathF.Abs), 0.3f, 1f);
        // At the seam the wave moves no more than it does between neighbours elsewhere.
        var largestStep = 0f;
        // A loop plays its last sample right before its first, so that jump is measured against
        // the largest one inside the loop.
        for (var i = 1; i < loop.Length; i++) largestStep = Math.Max(largestStep, MathF.Abs(loop[i] - loop[i - 1]));
        Assert.True(MathF.Abs(loop[0] - loop[^1]) <= largestStep, $"seam {loop[0] - loop[^1]} vs {largestStep}");
    }

    [Fact]
    public void WavFile_Written_HeaderMatchesAndSamplesReadBack()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f];
        var bytes = new byte[GameAudio.WavFile.HeaderSize + samples.Length * 2];

        GameAudio.WavFile.Write(bytes, samples, 22050);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes: 44 of header and 12 of samples give 48.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        var read = new short[samples.Length];
        for (var i = 0; i < read.Length; i++) read[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
        // Samples are scaled by 32767 and rounded, so 0.5 (16383.5) becomes 16384 and -1 becomes
        // -32767, not -32768; 2 is clamped to full scale.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767 }, read);
    }
}
