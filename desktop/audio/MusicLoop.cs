namespace TrayRunner.Desktop;

/// <summary>
/// The background loop, written as a small step sequencer: sixteen steps a bar, one pattern string
/// per instrument ('x' plays on that step), over a four-chord progression of two bars each. Notes
/// that ring past the end wrap round to the start, so the loop has no seam.
/// </summary>
internal static class MusicLoop
{
    public const float Bpm = 112f;
    public const int StepsPerBar = 16;
    public const int Bars = 8;

    /// <summary>Seconds per step (a sixteenth note).</summary>
    public const float StepSeconds = 60f / Bpm / 4f;

    // Chord tones in semitones from A4: C, Am, F, G, two bars each.
    private static readonly int[][] Chords = [[-9, -5, -2], [-12, -9, -5], [-16, -12, -9], [-14, -10, -7]];
    private static readonly int[] Roots = [-21, -24, -28, -26];

    private const string Kick = "x.......x.......";
    private const string Hat = "..x...x...x...x.";
    private const string Bass = "x.....x.x.....x.";
    private const string Arp = "x.x.x.x.x.x.x.x.";

    /// <summary>Seconds the loop lasts (whole bars).</summary>
    public static float Seconds => Bars * StepsPerBar * StepSeconds;

    /// <summary>The loop's samples, mono −1..1, exactly <see cref="Seconds"/> long.</summary>
    public static float[] Render()
    {
        var length = (int)(Seconds * Synth.SampleRate);
        // A bar's worth of room for the last notes' tails, folded back onto the start afterwards.
        var b = new float[length + (int)(StepsPerBar * StepSeconds * Synth.SampleRate)];
        var step = StepSeconds;
        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar / 2 % Chords.Length];
            var root = Roots[bar / 2 % Roots.Length];
            for (var s = 0; s < StepsPerBar; s++)
            {
                var t = (bar * StepsPerBar + s) * step;
                if (Kick[s] == 'x') Synth.Note(b, t, 0.02f, 150f, 45f, Osc.Sine, 0.55f, Envelope.Pluck(0.16f));
                if (Hat[s] == 'x') Synth.Note(b, t, 0.005f, 1f, 1f, Osc.Noise, 0.07f, Envelope.Pluck(0.04f), seed: (uint)(bar * 31 + s + 5));
                if (Bass[s] == 'x')
                {
                    var hz = Synth.Hz(root);
                    Synth.Note(b, t, step * 1.5f, hz, hz, Osc.Triangle, 0.4f, new Envelope(0.005f, 0.1f, 0.6f, 0.05f));
                }
                if (Arp[s] == 'x')
                {
                    // Up and down the chord, an octave up on the second bar of each pair.
                    var i = s / 2 % 4;
                    var tone = chord[i == 3 ? 1 : i] + (bar % 2 == 1 ? 12 : 0);
                    var hz = Synth.Hz(tone);
                    Synth.Note(b, t, step * 0.6f, hz, hz, Osc.Square, 0.1f, Envelope.Pluck(0.18f));
                    Synth.Note(b, t, step * 0.6f, hz * 2f, hz * 2f, Osc.Sine, 0.06f, Envelope.Pluck(0.12f));
                }
            }
        }
        Synth.HighPass(b, 30f);
        Synth.LowPass(b, 4500f);
        var loop = new float[length];
        Array.Copy(b, loop, length);
        for (var i = length; i < b.Length; i++) loop[i - length] += b[i];
        return Synth.Normalize(loop, 0.6f);
    }
}
