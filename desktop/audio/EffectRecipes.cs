using TrayRunner.Level;

namespace TrayRunner.Desktop;

/// <summary>
/// How each of the level's cues sounds, made from notes and noise at start-up. Short and bright for
/// what the player does, low for what goes wrong; every sound fades out before it ends.
/// </summary>
internal static class EffectRecipes
{
    /// <summary>The samples (mono, −1..1) for <paramref name="cue"/>; a short tick for an id with no recipe.</summary>
    public static float[] For(int cue) => cue switch
    {
        Cues.Pickup => Pickup(),
        Cues.Footstep => Footstep(),
        Cues.Win => Win(),
        Cues.Lose => Lose(),
        Cues.Click => Click(),
        Cues.MultiplierGate => Chime(),
        Cues.DividerGate => Buzz(),
        Cues.Spill => Spill(),
        Cues.Bump => Bump(),
        Cues.MonkeyLeap => MonkeyLeap(),
        Cues.Cheer => Cheer(),
        Cues.Boo => Boo(),
        Cues.PanelPop => Pop(),
        _ => Click(),
    };

    // A soft "plip" landing on the stack: a quick upward glide with an octave above it.
    private static float[] Pickup()
    {
        var b = Synth.Silence(0.25f);
        Synth.Note(b, 0f, 0.05f, 520f, 780f, Osc.Sine, 0.8f, Envelope.Pluck(0.18f));
        Synth.Note(b, 0f, 0.05f, 1040f, 1560f, Osc.Triangle, 0.25f, Envelope.Pluck(0.1f));
        return Finish(b, 0.7f);
    }

    // A shoe on the pavement: a dull puff of filtered noise.
    private static float[] Footstep()
    {
        var b = Synth.Silence(0.09f);
        Synth.Note(b, 0f, 0.02f, 100f, 100f, Osc.Noise, 1f, Envelope.Pluck(0.05f), seed: 7);
        Synth.Note(b, 0f, 0.02f, 120f, 70f, Osc.Sine, 0.6f, Envelope.Pluck(0.05f));
        Synth.LowPass(b, 700f);
        return Finish(b, 0.6f);
    }

    // Up the major chord, the last note held with a shimmer.
    private static float[] Win()
    {
        var b = Synth.Silence(1.3f);
        int[] notes = [3, 7, 10, 15];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            var hz = Synth.Hz(notes[i]);
            var env = last ? new Envelope(0.01f, 0.2f, 0.6f, 0.5f) : Envelope.Pluck(0.25f);
            Synth.Note(b, i * 0.12f, last ? 0.4f : 0.08f, hz, hz, Osc.Square, 0.35f, env, vibratoHz: 6f, vibratoDepth: last ? 0.006f : 0f);
            Synth.Note(b, i * 0.12f, last ? 0.4f : 0.08f, hz * 2f, hz * 2f, Osc.Sine, 0.3f, env);
        }
        Synth.LowPass(b, 5000f);
        return Finish(b, 0.8f);
    }

    // Down by semitones, slowing, with a sagging last note.
    private static float[] Lose()
    {
        var b = Synth.Silence(1.4f);
        int[] notes = [-2, -3, -4];
        for (var i = 0; i < notes.Length; i++)
        {
            var hz = Synth.Hz(notes[i]);
            Synth.Note(b, i * 0.28f, 0.2f, hz, hz, Osc.Saw, 0.4f, new Envelope(0.01f, 0.1f, 0.7f, 0.08f));
        }
        var lastHz = Synth.Hz(-5);
        Synth.Note(b, 0.84f, 0.35f, lastHz, lastHz * 0.9f, Osc.Saw, 0.4f, new Envelope(0.01f, 0.1f, 0.7f, 0.2f), vibratoHz: 5f, vibratoDepth: 0.02f);
        Synth.LowPass(b, 1400f);
        return Finish(b, 0.75f);
    }

    private static float[] Click()
    {
        var b = Synth.Silence(0.05f);
        Synth.Note(b, 0f, 0.005f, 1800f, 1200f, Osc.Square, 0.6f, Envelope.Pluck(0.03f));
        Synth.LowPass(b, 6000f);
        return Finish(b, 0.5f);
    }

    // A bell: a few inharmonic partials, the high ones dying first.
    private static float[] Chime()
    {
        var b = Synth.Silence(0.9f);
        var root = Synth.Hz(15);
        Synth.Note(b, 0f, 0.01f, root, root, Osc.Sine, 0.6f, Envelope.Pluck(0.8f));
        Synth.Note(b, 0f, 0.01f, root * 2.01f, root * 2.01f, Osc.Sine, 0.3f, Envelope.Pluck(0.5f));
        Synth.Note(b, 0f, 0.01f, root * 3.02f, root * 3.02f, Osc.Sine, 0.2f, Envelope.Pluck(0.3f));
        // A second, higher strike: "ding-ding" reads as a reward, and carries more than one sharp attack.
        var second = root * 1.5f;
        Synth.Note(b, 0.11f, 0.01f, second, second, Osc.Sine, 0.5f, Envelope.Pluck(0.7f));
        Synth.Note(b, 0.11f, 0.01f, second * 2.01f, second * 2.01f, Osc.Sine, 0.2f, Envelope.Pluck(0.4f));
        return Finish(b, 0.75f);
    }

    // Two low detuned buzzes beating against each other.
    private static float[] Buzz()
    {
        var b = Synth.Silence(0.45f);
        Synth.Note(b, 0f, 0.3f, 110f, 98f, Osc.Saw, 0.5f, new Envelope(0.01f, 0.05f, 0.8f, 0.1f));
        Synth.Note(b, 0f, 0.3f, 116f, 103f, Osc.Square, 0.35f, new Envelope(0.01f, 0.05f, 0.8f, 0.1f));
        Synth.LowPass(b, 1100f);
        return Finish(b, 0.75f);
    }

    // Things sliding off: a falling whistle over a rattle of noise.
    private static float[] Spill()
    {
        var b = Synth.Silence(0.45f);
        Synth.Note(b, 0f, 0.3f, 700f, 160f, Osc.Triangle, 0.5f, new Envelope(0.005f, 0.1f, 0.6f, 0.1f));
        var rattle = Synth.Silence(0.45f);
        Synth.Note(rattle, 0.05f, 0.2f, 1f, 1f, Osc.Noise, 0.5f, new Envelope(0.005f, 0.15f, 0.3f, 0.1f), seed: 11);
        Synth.LowPass(rattle, 2500f);
        for (var i = 0; i < b.Length; i++) b[i] += rattle[i];
        return Finish(b, 0.7f);
    }

    // A body knock: a dropping thump with a slap on top.
    private static float[] Bump()
    {
        var b = Synth.Silence(0.25f);
        Synth.Note(b, 0f, 0.02f, 180f, 60f, Osc.Sine, 0.9f, Envelope.Pluck(0.18f));
        Synth.Note(b, 0f, 0.01f, 1f, 1f, Osc.Noise, 0.4f, Envelope.Pluck(0.04f), seed: 3);
        Synth.LowPass(b, 1800f);
        return Finish(b, 0.8f);
    }

    // A monkey's leap: a rising squeak and two chatters.
    private static float[] MonkeyLeap()
    {
        var b = Synth.Silence(0.5f);
        Synth.Note(b, 0f, 0.14f, 500f, 1500f, Osc.Triangle, 0.5f, new Envelope(0.01f, 0.05f, 0.7f, 0.04f), vibratoHz: 30f, vibratoDepth: 0.04f);
        Synth.Note(b, 0.22f, 0.05f, 1300f, 1000f, Osc.Square, 0.25f, Envelope.Pluck(0.06f));
        Synth.Note(b, 0.32f, 0.05f, 1400f, 1050f, Osc.Square, 0.25f, Envelope.Pluck(0.06f));
        Synth.LowPass(b, 4000f);
        return Finish(b, 0.6f);
    }

    // A crowd cheering: a swell of breathy noise with many voices on a rising "hey".
    private static float[] Cheer()
    {
        var b = Synth.Silence(1.6f);
        Synth.Note(b, 0f, 1.0f, 1f, 1f, Osc.Noise, 0.5f, new Envelope(0.25f, 0.3f, 0.6f, 0.5f), seed: 21);
        Synth.HighPass(b, 500f);
        Synth.LowPass(b, 3500f);
        for (var v = 0; v < 7; v++)
        {
            var hz = 260f + 37f * v;
            Synth.Note(b, 0.03f * v, 0.9f, hz, hz * 1.25f, Osc.Saw, 0.09f, new Envelope(0.15f, 0.3f, 0.7f, 0.4f),
                vibratoHz: 5f + v * 0.7f, vibratoDepth: 0.015f);
        }
        Synth.LowPass(b, 3000f);
        return Finish(b, 0.7f);
    }

    // A crowd booing: low voices sliding down, muffled.
    private static float[] Boo()
    {
        var b = Synth.Silence(1.5f);
        for (var v = 0; v < 6; v++)
        {
            var hz = 130f + 11f * v;
            Synth.Note(b, 0.04f * v, 1.0f, hz, hz * 0.8f, Osc.Saw, 0.12f, new Envelope(0.12f, 0.3f, 0.8f, 0.3f),
                vibratoHz: 4f + v * 0.5f, vibratoDepth: 0.02f);
        }
        Synth.LowPass(b, 700f);
        return Finish(b, 0.7f);
    }

    // A panel popping up: a quick rising bloop.
    private static float[] Pop()
    {
        var b = Synth.Silence(0.16f);
        Synth.Note(b, 0f, 0.07f, 280f, 900f, Osc.Sine, 0.8f, new Envelope(0.004f, 0.06f, 0.5f, 0.05f));
        return Finish(b, 0.7f);
    }

    private static float[] Finish(float[] b, float peak) => Synth.FadeTail(Synth.Normalize(b, peak), 0.01f);
}
