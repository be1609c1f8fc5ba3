using TrayRunner.Level;

namespace TrayRunner.Desktop;

/// <summary>
/// How loud each sound goes into the mix, in one place: a trim per cue and one for the music, on top of
/// the player's volumes. Set by measuring (tests/sound/MixLevelTests): each effect and the music near
/// their loudness targets, and the busiest moment of a level still below full scale.
/// </summary>
internal static class MixLevels
{
    /// <summary>The loudness the music aims at, at full volume (LUFS, integrated over a minute).</summary>
    public const double MusicTarget = -32.0;

    /// <summary>The loudness an event's effect aims at, at full volume (LUFS, its loudest 400 ms).</summary>
    public const double EffectTarget = -26.0;

    /// <summary>The win and lose stingers stand this much (LU) over the other events.</summary>
    public const double StingerLift = 2.0;

    /// <summary>How far (LU) a sound may land from its target.</summary>
    public const double Tolerance = 3.0;

    /// <summary>The loudness a minute of play aims at (music, footsteps, pickups, gates, spills; full volume).</summary>
    public const double PlayTarget = -26.0;

    /// <summary>The loudness the small, frequent sounds (footsteps, clicks) aim at: under the rest.</summary>
    public const double QuietEffectTarget = -34.0;

    /// <summary>No mix may peak above this (dBFS): headroom for the device's conversion.</summary>
    public const double PeakCeiling = -1.0;

    /// <summary>The music's trim (a gain, 0..1) on top of the player's music volume.</summary>
    public const float MusicTrim = 1f;

    /// <summary>
    /// What every sound gives up (a gain; −8 dB) so that the device's plain sum of voices stays under
    /// <see cref="PeakCeiling"/> when a gate, its spill, the crowd, a footstep and the music meet at their
    /// peaks: the levels above are the balance, this is the room the sum needs. The player's own
    /// volume control makes up the loudness.
    /// </summary>
    public const float Headroom = 0.398f;

    // Per cue, in the order of the ids in Cues.
    // Per cue, in the order of the ids in Cues: gains that bring each effect's loudest 400 ms to its
    // target at full volume (the win and lose stingers 2 LU over the rest). The gate's bell stays 2 LU
    // under: its sharp attacks are what sets the busiest moment's peak.
    private static readonly float[] EffectTrims =
    [
        1.09f, // pickup
        1.14f, // footstep
        0.41f, // win
        0.55f, // lose
        0.81f, // click
        1.16f, // multiplier gate
        0.50f, // divider gate
        0.66f, // spill
        1.60f, // bump
        0.67f, // monkey
        0.70f, // cheer
        0.56f, // boo
        0.84f, // pop
    ];

    /// <summary>The loudness <paramref name="cue"/>'s effect aims at (LUFS, its loudest 400 ms, full volume).</summary>
    public static double TargetOf(int cue) =>
        IsQuiet(cue) ? QuietEffectTarget : cue is Cues.Win or Cues.Lose ? EffectTarget + StingerLift : EffectTarget;

    /// <summary>True for the frequent small sounds that sit under the rest (<see cref="QuietEffectTarget"/>).</summary>
    public static bool IsQuiet(int cue) => cue is Cues.Footstep or Cues.Click;

    /// <summary>The gain a voice of <paramref name="cue"/> plays at: its trim × the effects volume (0..1) × the cue's own volume (0..1).</summary>
    public static float Effect(int cue, float effectsGain, float cueVolume) =>
        Headroom * (cue >= 0 && cue < EffectTrims.Length ? EffectTrims[cue] : 1f) * effectsGain * cueVolume;

    /// <summary>The music stream's gain: its trim × the music volume (0..1).</summary>
    public static float Music(float musicGain) => Headroom * MusicTrim * musicGain;
}
