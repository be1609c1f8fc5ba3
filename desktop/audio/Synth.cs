namespace TrayRunner.Desktop;

/// <summary>The shape of an oscillator's wave.</summary>
internal enum Osc
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}

/// <summary>
/// Loudness over a note's life, in seconds: up in <see cref="Attack"/>, down to <see cref="Sustain"/>
/// (0..1) in <see cref="Decay"/>, held to the note's end, then to silence in <see cref="Release"/>.
/// </summary>
internal readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound: quick rise, falls away to nothing.</summary>
    public static Envelope Pluck(float decay) => new(0.004f, decay, 0f, 0.01f);

    /// <summary>Loudness <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float At(float t, float held)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1f - (1f - Sustain) * (t - Attack) / Decay;
        else level = Sustain;
        if (t <= held) return level;
        var atEnd = At(held, held);
        return Release <= 0f ? 0f : Math.Max(0f, atEnd * (1f - (t - held) / Release));
    }
}

/// <summary>
/// A small additive synthesiser for start-up: notes (an oscillator gliding between two pitches under
/// an envelope) summed into float buffers at <see cref="SampleRate"/>, plus a one-pole filter. Noise
/// comes from a seeded generator, so the same recipe always makes the same sound.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>A silent buffer <paramref name="seconds"/> long.</summary>
    public static float[] Silence(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>
    /// Adds a note to <paramref name="into"/>: starts at <paramref name="start"/> seconds, held for
    /// <paramref name="held"/> seconds (the envelope's release follows), gliding from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/> over the held part, with a vibrato of
    /// <paramref name="vibratoHz"/> at <paramref name="vibratoDepth"/> (a share of the pitch).
    /// </summary>
    public static void Note(float[] into, float start, float held, float fromHz, float toHz, Osc wave, float gain, Envelope env,
        uint seed = 1, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        var first = Math.Max(0, (int)(start * SampleRate));
        var length = (int)((held + env.Release) * SampleRate);
        var phase = 0.0;
        var noise = seed == 0 ? 1u : seed;
        var held0 = Math.Max(held, 1e-4f);
        for (var i = 0; i < length && first + i < into.Length; i++)
        {
            var t = (float)i / SampleRate;
            var k = Math.Min(1f, t / held0);
            // Exponential glide: equal steps in pitch, as the ear hears them.
            var hz = fromHz * MathF.Pow(toHz / fromHz, k);
            if (vibratoDepth > 0f) hz *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            into[first + i] += gain * env.At(t, held) * Sample(wave, (float)phase, ref noise);
        }
    }

    private static float Sample(Osc wave, float phase, ref uint noise)
    {
        switch (wave)
        {
            case Osc.Sine: return MathF.Sin(2f * MathF.PI * phase);
            case Osc.Triangle: return 4f * MathF.Abs(phase - 0.5f) - 1f;
            case Osc.Square: return phase < 0.5f ? 0.8f : -0.8f;
            case Osc.Saw: return 2f * phase - 1f;
            default:
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                return noise / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>One-pole low-pass at <paramref name="cutoffHz"/>: rounds off buzz and hiss.</summary>
    public static void LowPass(float[] buffer, float cutoffHz)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        var y = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>One-pole high-pass at <paramref name="cutoffHz"/>: takes away rumble.</summary>
    public static void HighPass(float[] buffer, float cutoffHz)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        var low = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] -= low;
        }
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        for (var i = 0; i < buffer.Length; i++) max = Math.Max(max, MathF.Abs(buffer[i]));
        if (max <= 1e-6f) return buffer;
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return buffer;
    }

    /// <summary>Fades the last <paramref name="seconds"/> to zero, so a sound never ends on a click.</summary>
    public static float[] FadeTail(float[] buffer, float seconds)
    {
        var n = Math.Min(buffer.Length, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++) buffer[buffer.Length - 1 - i] *= (float)i / n;
        return buffer;
    }

    /// <summary>The frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static float Hz(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
