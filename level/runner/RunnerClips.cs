using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The runner's poses and the state machine that picks them: a walk whose steps keep pace with the
/// ground, arms held forward under the tray; "IsHappy" throws the arms up and bounces; "IsSad" slumps
/// the head and shoulders (and still walks if it is moving).
/// </summary>
public static class RunnerClips
{
    /// <summary>Walk cycles per unit of ground covered (one cycle is two steps).</summary>
    public const float CyclesPerUnit = 0.55f;

    private const float Stride = 32f;
    private const float TrayArms = -75f;
    private const float JoyPeriod = 0.7f;

    public static AnimatorController Controller { get; } = Build();

    private static AnimatorController Build()
    {
        var stand = Still("Stand", body: 0f, head: 0f);
        var walk = Walk("Walk", body: 3f, head: 0f);
        var sadStand = Still("Sad stand", body: 12f, head: 28f, shoulders: 8f);
        var sadWalk = Walk("Sad walk", body: 12f, head: 28f, shoulders: 8f);

        var happy = new PoseClip("Cheer", loop: true,
        [
            new("Arm L", pitch: KeyCurves.Wave(JoyPeriod, -160f, 12f), roll: KeyCurves.Hold(-12f)),
            new("Arm R", pitch: KeyCurves.Wave(JoyPeriod, -160f, 12f), roll: KeyCurves.Hold(12f)),
            new("Body", offsetY: KeyCurves.Sampled(JoyPeriod, 16, t => MathF.Abs(MathF.Sin(MathF.Tau * t / JoyPeriod)) * 0.35f)),
            new("Head", pitch: KeyCurves.Wave(JoyPeriod, -8f, 6f, cycles: 2)),
        ]);

        // Moving or not, the stride blends from standing to a full walk, and the steps keep pace with the ground.
        return new AnimatorController("Runner",
            new AnimatorState("Walk", stand, walk)
            {
                BlendParameter = RunnerAnimParam.Stride,
                SpeedParameter = RunnerAnimParam.Speed,
                Speed = CyclesPerUnit,
            },
            new AnimatorState("Happy", happy) { When = [AnimParam.IsHappy] },
            new AnimatorState("Sad", sadStand, sadWalk)
            {
                When = [AnimParam.IsSad],
                BlendParameter = RunnerAnimParam.Stride,
                SpeedParameter = RunnerAnimParam.Speed,
                Speed = CyclesPerUnit,
            });
    }

    private static PoseClip Still(string name, float body, float head, float shoulders = 0f) => new(name, loop: true,
    [
        new("Leg L", pitch: KeyCurves.Hold(0f)),
        new("Leg R", pitch: KeyCurves.Hold(0f)),
        new("Arm L", pitch: KeyCurves.Hold(TrayArms), roll: KeyCurves.Hold(shoulders)),
        new("Arm R", pitch: KeyCurves.Hold(TrayArms), roll: KeyCurves.Hold(-shoulders)),
        new("Body", pitch: KeyCurves.Hold(body), offsetY: KeyCurves.Hold(shoulders > 0 ? -0.05f : 0f)),
        new("Head", pitch: KeyCurves.Hold(head)),
    ], length: 1f);

    // One second is one cycle: the state's rate (cycles per unit × ground speed) turns it into steps per metre.
    private static PoseClip Walk(string name, float body, float head, float shoulders = 0f) => new(name, loop: true,
    [
        new("Leg L", pitch: KeyCurves.Wave(1f, 0f, Stride)),
        new("Leg R", pitch: KeyCurves.Wave(1f, 0f, Stride, phase: 0.5f)),
        new("Arm L", pitch: KeyCurves.Wave(1f, TrayArms, 2f, cycles: 2), roll: KeyCurves.Hold(shoulders)),
        new("Arm R", pitch: KeyCurves.Wave(1f, TrayArms, 2f, cycles: 2), roll: KeyCurves.Hold(-shoulders)),
        new("Body", pitch: KeyCurves.Hold(body),
            offsetY: KeyCurves.Sampled(1f, 16, t => MathF.Abs(MathF.Cos(MathF.Tau * t)) * 0.05f - (shoulders > 0 ? 0.05f : 0f))),
        new("Head", pitch: KeyCurves.Hold(head)),
    ]);
}
