using static TrayRunner.Level.PersonBody;

namespace TrayRunner.Level;

/// <summary>
/// The person poses the crowd and the passers-by share. Angles are degrees on the joints of
/// <see cref="PersonBody"/>: a negative pitch swings a hanging limb forward and up; a negative roll
/// lifts the left arm out to the side, a positive one the right.
/// </summary>
public static class PersonClips
{
    private static Curve Hold(float v) => KeyCurves.Hold(v);

    /// <summary>Standing, breathing, looking about.</summary>
    public static PoseClip Idle { get; } = new("Idle", loop: true,
    [
        new(Hips, offsetY: KeyCurves.Wave(2.4f, 0f, 0.012f)),
        new(Body, pitch: KeyCurves.Wave(2.4f, 1f, 1f)),
        new(Head, yaw: KeyCurves.Wave(4.8f, 0f, 10f, cycles: 2), pitch: KeyCurves.Wave(2.4f, 2f, 2f)),
        new(ArmL, roll: KeyCurves.Wave(2.4f, -5f, 1.5f), pitch: Hold(-4f)),
        new(ArmR, roll: KeyCurves.Wave(2.4f, 5f, 1.5f), pitch: Hold(-4f)),
        new(ForearmL, pitch: Hold(-12f)),
        new(ForearmR, pitch: Hold(-12f)),
    ], length: 4.8f);

    /// <summary>A walk in place, one cycle (two steps) a second; whoever moves the figure moves it.</summary>
    public static PoseClip Walk { get; } = new("Walk", loop: true,
    [
        new(Hips, offsetY: KeyCurves.Sampled(1f, 16, t => MathF.Abs(MathF.Cos(MathF.Tau * t)) * 0.05f)),
        new(Body, pitch: Hold(3f), yaw: KeyCurves.Wave(1f, 0f, 4f)),
        new(LegL, pitch: KeyCurves.Wave(1f, 0f, 30f)),
        new(LegR, pitch: KeyCurves.Wave(1f, 0f, 30f, phase: 0.5f)),
        new(ArmL, pitch: KeyCurves.Wave(1f, 0f, 26f, phase: 0.5f), roll: Hold(-5f)),
        new(ArmR, pitch: KeyCurves.Wave(1f, 0f, 26f), roll: Hold(5f)),
        new(ForearmL, pitch: KeyCurves.Wave(1f, -22f, 8f, phase: 0.5f)),
        new(ForearmR, pitch: KeyCurves.Wave(1f, -22f, 8f)),
    ]);

    private const float JumpPeriod = 0.8f;

    // Up for the first 60% of the beat, then a short squat before the next hop.
    private static float Hop(float t)
    {
        var s = t / JumpPeriod;
        return s < 0.6f ? MathF.Sin(MathF.PI * s / 0.6f) * 0.45f : -MathF.Sin(MathF.PI * (s - 0.6f) / 0.4f) * 0.08f;
    }

    /// <summary>Jumping for joy with both arms thrown up in a V.</summary>
    public static PoseClip CheerJump { get; } = new("Cheer jump", loop: true,
    [
        new(Hips, offsetY: KeyCurves.Sampled(JumpPeriod, 16, Hop)),
        new(Head, pitch: Hold(-12f)),
        new(ArmL, pitch: KeyCurves.Wave(JumpPeriod, -160f, 10f), roll: KeyCurves.Wave(JumpPeriod, -28f, 8f)),
        new(ArmR, pitch: KeyCurves.Wave(JumpPeriod, -160f, 10f), roll: KeyCurves.Wave(JumpPeriod, 28f, 8f)),
        new(ForearmL, pitch: KeyCurves.Wave(JumpPeriod, -10f, 8f)),
        new(ForearmR, pitch: KeyCurves.Wave(JumpPeriod, -10f, 8f)),
        new(LegL, roll: KeyCurves.Sampled(JumpPeriod, 16, t => -MathF.Max(0f, Hop(t)) * 25f), pitch: KeyCurves.Sampled(JumpPeriod, 16, t => MathF.Max(0f, Hop(t)) * 30f)),
        new(LegR, roll: KeyCurves.Sampled(JumpPeriod, 16, t => MathF.Max(0f, Hop(t)) * 25f), pitch: KeyCurves.Sampled(JumpPeriod, 16, t => MathF.Max(0f, Hop(t)) * 30f)),
    ]);

    private const float ClapPeriod = 0.45f;

    /// <summary>Clapping in front of the chest with a bounce at the knees.</summary>
    public static PoseClip CheerClap { get; } = new("Cheer clap", loop: true,
    [
        new(Hips, offsetY: KeyCurves.Wave(ClapPeriod, -0.03f, 0.03f)),
        new(Body, pitch: Hold(-4f)),
        new(Head, pitch: KeyCurves.Wave(ClapPeriod, -8f, 5f)),
        new(ArmL, pitch: Hold(-75f), yaw: KeyCurves.Wave(ClapPeriod, 26f, 16f)),
        new(ArmR, pitch: Hold(-75f), yaw: KeyCurves.Wave(ClapPeriod, -26f, 16f)),
        new(ForearmL, pitch: Hold(-60f), yaw: KeyCurves.Wave(ClapPeriod, 30f, 14f)),
        new(ForearmR, pitch: Hold(-60f), yaw: KeyCurves.Wave(ClapPeriod, -30f, 14f)),
    ]);

    private const float StampPeriod = 0.7f;

    /// <summary>Hands planted on the hips, stamping one foot, head shaking.</summary>
    public static PoseClip AngryStamp { get; } = new("Angry stamp", loop: true,
    [
        new(Hips, offsetY: KeyCurves.Sampled(StampPeriod, 16, t => MathF.Max(0f, MathF.Sin(MathF.Tau * t / StampPeriod)) * 0.05f)),
        new(Body, pitch: Hold(-6f)),
        new(Head, pitch: Hold(8f), yaw: KeyCurves.Wave(StampPeriod, 0f, 16f)),
        new(ArmL, roll: Hold(-48f), pitch: Hold(8f)),
        new(ArmR, roll: Hold(48f), pitch: Hold(8f)),
        new(ForearmL, roll: Hold(105f)),
        new(ForearmR, roll: Hold(-105f)),
        new(LegR, pitch: KeyCurves.Sampled(StampPeriod, 16, t => -MathF.Max(0f, MathF.Sin(MathF.Tau * t / StampPeriod)) * 40f)),
    ]);

    private const float ShakePeriod = 0.3f;

    /// <summary>Both fists raised and shaking, leaning in.</summary>
    public static PoseClip AngryFists { get; } = new("Angry fists", loop: true,
    [
        new(Hips, offsetY: KeyCurves.Wave(ShakePeriod * 2f, -0.02f, 0.02f)),
        new(Body, pitch: Hold(10f), roll: KeyCurves.Wave(ShakePeriod * 2f, 0f, 3f)),
        new(Head, pitch: Hold(-14f)),
        new(ArmL, pitch: KeyCurves.Wave(ShakePeriod, -100f, 15f), roll: Hold(-12f)),
        new(ArmR, pitch: KeyCurves.Wave(ShakePeriod, -100f, 15f, phase: 0.5f), roll: Hold(12f)),
        new(ForearmL, pitch: KeyCurves.Wave(ShakePeriod, -55f, 15f)),
        new(ForearmR, pitch: KeyCurves.Wave(ShakePeriod, -55f, 15f, phase: 0.5f)),
        new(LegL, roll: Hold(-5f)),
        new(LegR, roll: Hold(5f)),
    ]);

    private const float BowPeriod = 1.4f;

    /// <summary>Stopped, hands raised palms out, bowing again and again: "so sorry".</summary>
    public static PoseClip Sorry { get; } = new("Sorry", loop: true,
    [
        new(Body, pitch: KeyCurves.Sampled(BowPeriod, 16, t => 14f + 14f * MathF.Max(0f, MathF.Sin(MathF.Tau * t / BowPeriod)))),
        new(Head, pitch: Hold(16f), roll: KeyCurves.Wave(BowPeriod, 0f, 6f)),
        // Elbows out, forearms up, palms to the one bumped into, the hands shaking a little.
        new(ArmL, pitch: Hold(-15f), roll: Hold(-65f)),
        new(ArmR, pitch: Hold(-15f), roll: Hold(65f)),
        new(ForearmL, roll: KeyCurves.Wave(BowPeriod, -95f, 8f, cycles: 3), pitch: Hold(-10f)),
        new(ForearmR, roll: KeyCurves.Wave(BowPeriod, 95f, 8f, cycles: 3), pitch: Hold(-10f)),
    ], length: BowPeriod);
}
