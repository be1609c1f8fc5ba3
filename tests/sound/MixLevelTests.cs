using TrayRunner.Desktop;
using TrayRunner.Level;
using Xunit.Abstractions;

namespace TrayRunner.Tests.Sound;

/// <summary>
/// The sound as a listener hears it, through the game's mix at full volume (the loudest a player can
/// set): every effect and the music near their loudness targets, no peak above the ceiling even at
/// the busiest moment, and no DC offset.
/// </summary>
public class MixLevelTests(ITestOutputHelper output)
{
    private const int Rate = Synth.SampleRate;
    // A DC offset below this (−60 dBFS) moves nothing a speaker can show.
    private const double DcLimit = 1e-3;
    private static readonly float Ceiling = (float)Math.Pow(10, MixLevels.PeakCeiling / 20);

    public static TheoryData<int> EveryCue()
    {
        var data = new TheoryData<int>();
        for (var cue = 0; cue < Cues.Count; cue++) data.Add(cue);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryCue))]
    public void Effect_AtFullVolume_NearItsTargetUnderTheCeilingWithoutDc(int cue)
    {
        var mix = new OfflineMix(2f);
        mix.AddEffect(EffectRecipes.For(cue), 0f, MixLevels.Effect(cue, 1f, 1f));

        var loudness = Loudness.MomentaryMax(mix.Samples, Rate);
        var peak = Loudness.Peak(mix.Samples);
        var dc = Loudness.Mean(mix.Samples);
        output.WriteLine($"{Cues.Name(cue)}: {loudness:F1} LUFS (target {MixLevels.TargetOf(cue):F0}), peak {Loudness.Dbfs(peak):F1} dBFS, DC {dc:E1}");

        Assert.InRange(loudness, MixLevels.TargetOf(cue) - MixLevels.Tolerance, MixLevels.TargetOf(cue) + MixLevels.Tolerance);
        Assert.True(peak <= Ceiling, $"{Cues.Name(cue)} peaks at {Loudness.Dbfs(peak):F2} dBFS");
        Assert.InRange(dc, -DcLimit, DcLimit);
    }

    [Fact]
    public void Music_AMinuteAtFullVolume_NearItsTargetUnderTheCeilingWithoutDc()
    {
        var mix = new OfflineMix(60f);
        mix.AddMusic(MusicLoop.Render(), MixLevels.Music(1f));

        var loudness = Loudness.Integrated(mix.Samples, Rate);
        var peak = Loudness.Peak(mix.Samples);
        var dc = Loudness.Mean(mix.Samples);
        output.WriteLine($"music, a minute: {loudness:F1} LUFS integrated (target {MixLevels.MusicTarget:F0}), peak {Loudness.Dbfs(peak):F1} dBFS, DC {dc:E1}");

        Assert.InRange(loudness, MixLevels.MusicTarget - MixLevels.Tolerance, MixLevels.MusicTarget + MixLevels.Tolerance);
        Assert.True(peak <= Ceiling, $"the music peaks at {Loudness.Dbfs(peak):F2} dBFS");
        Assert.InRange(dc, -DcLimit, DcLimit);
    }

    // The busiest moment of a level: a gate, the spill it causes, and the crowd, over the music and a
    // footstep. Every way they can fall together (the spill and the crowd 0 to 0.5 s after the gate, the
    // music at its own loudest instant and elsewhere) stays under the ceiling.
    [Theory]
    [InlineData(Cues.MultiplierGate, Cues.Cheer)]
    [InlineData(Cues.DividerGate, Cues.Boo)]
    [InlineData(Cues.DividerGate, Cues.Cheer)]
    public void BusiestMoment_GateSpillCrowdAndMusic_NeverAboveTheCeiling(int gate, int crowd)
    {
        var music = Gained(MusicLoop.Render(), MixLevels.Music(1f));
        var g = Voice(gate);
        var spill = Voice(Cues.Spill);
        var people = Voice(crowd);
        var step = Voice(Cues.Footstep);
        var length = Math.Max(g.Length, Math.Max(spill.Length, people.Length)) + Rate / 2;
        var loudestAt = Array.IndexOf(music, music.MaxBy(MathF.Abs));

        var worst = 0f;
        var mixed = new float[length];
        for (var m = 0; m < 8; m++)
        {
            // The music's loudest instant under the gate's start, then seven other places in the loop.
            var musicStart = (loudestAt + m * music.Length / 8) % music.Length;
            for (var spillAt = 0; spillAt <= Rate / 2; spillAt += Rate / 40)
                for (var crowdAt = 0; crowdAt <= Rate / 2; crowdAt += Rate / 40)
                {
                    for (var i = 0; i < length; i++) mixed[i] = music[(musicStart + i) % music.Length];
                    Add(mixed, g, 0);
                    Add(mixed, step, 0);
                    Add(mixed, spill, spillAt);
                    Add(mixed, people, crowdAt);
                    worst = Math.Max(worst, Loudness.Peak(mixed));
                }
        }
        output.WriteLine($"{Cues.Name(gate)} + spill + {Cues.Name(crowd)} + footstep + music: worst peak {Loudness.Dbfs(worst):F1} dBFS");

        Assert.True(worst <= Ceiling, $"the busiest moment peaks at {Loudness.Dbfs(worst):F2} dBFS");
    }

    // A minute as it is played: the music, a footstep every 0.3 s, a pickup every 0.7 s rising in
    // pitch as a stack fills, a gate every 4 s (every other one a divider with its spill), a bump
    // every 10 s, and the crowd's cheer with the win at the end.
    [Fact]
    public void AMinuteOfPlay_AtFullVolume_NearThePlayTargetUnderTheCeiling()
    {
        var mix = new OfflineMix(60f);
        mix.AddMusic(MusicLoop.Render(), MixLevels.Music(1f));
        for (var t = 0f; t < 57f; t += 0.3f) mix.AddEffect(EffectRecipes.For(Cues.Footstep), t, MixLevels.Effect(Cues.Footstep, 1f, 1f));
        var n = 0;
        for (var t = 0.2f; t < 56f; t += 0.7f, n++) mix.AddEffect(EffectRecipes.For(Cues.Pickup), t, MixLevels.Effect(Cues.Pickup, 1f, 1f), 1f + 0.05f * (n % 10));
        for (var k = 0; k < 14; k++)
        {
            var t = 2f + 4f * k;
            var divider = k % 2 == 1;
            mix.AddEffect(EffectRecipes.For(divider ? Cues.DividerGate : Cues.MultiplierGate), t, MixLevels.Effect(divider ? Cues.DividerGate : Cues.MultiplierGate, 1f, 1f));
            if (divider) mix.AddEffect(EffectRecipes.For(Cues.Spill), t + 0.05f, MixLevels.Effect(Cues.Spill, 1f, 1f));
        }
        for (var t = 5f; t < 55f; t += 10f) mix.AddEffect(EffectRecipes.For(Cues.Bump), t, MixLevels.Effect(Cues.Bump, 1f, 1f));
        mix.AddEffect(EffectRecipes.For(Cues.Cheer), 57.5f, MixLevels.Effect(Cues.Cheer, 1f, 1f));
        mix.AddEffect(EffectRecipes.For(Cues.Win), 58f, MixLevels.Effect(Cues.Win, 1f, 1f));

        var loudness = Loudness.Integrated(mix.Samples, Rate);
        var peak = Loudness.Peak(mix.Samples);
        var dc = Loudness.Mean(mix.Samples);
        output.WriteLine($"a minute of play: {loudness:F1} LUFS integrated (target {MixLevels.PlayTarget:F0}), peak {Loudness.Dbfs(peak):F1} dBFS, DC {dc:E1}");

        Assert.InRange(loudness, MixLevels.PlayTarget - MixLevels.Tolerance, MixLevels.PlayTarget + MixLevels.Tolerance);
        Assert.True(peak <= Ceiling, $"the minute peaks at {Loudness.Dbfs(peak):F2} dBFS");
        Assert.InRange(dc, -DcLimit, DcLimit);
    }

    // The meter itself, on signals whose loudness is known: a full-scale 1 kHz sine reads −3.01 LUFS
    // (BS.1770's calibration, mono); 10 dB down reads 10 LU less; silence is gated away.
    [Theory]
    [InlineData(1.0, -3.01)]
    [InlineData(0.316228, -13.01)]
    public void Loudness_KnownSine_ReadsItsLevel(double amplitude, double expected)
    {
        var sine = new float[Rate * 5];
        for (var i = 0; i < sine.Length; i++) sine[i] = (float)(amplitude * Math.Sin(2 * Math.PI * 1000 * i / Rate));

        Assert.InRange(Loudness.Integrated(sine, Rate), expected - 0.1, expected + 0.1);
        Assert.InRange(Loudness.MomentaryMax(sine, Rate), expected - 0.1, expected + 0.1);
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(new float[Rate], Rate));
    }

    private static float[] Voice(int cue)
    {
        var mix = new OfflineMix(EffectRecipes.For(cue).Length / (float)Rate);
        mix.AddEffect(EffectRecipes.For(cue), 0f, MixLevels.Effect(cue, 1f, 1f));
        return mix.Samples;
    }

    private static float[] Gained(float[] x, float gain) => x.Select(s => s * gain).ToArray();

    private static void Add(float[] into, float[] voice, int at)
    {
        for (var i = 0; i < voice.Length && at + i < into.Length; i++) into[at + i] += voice[i];
    }
}
