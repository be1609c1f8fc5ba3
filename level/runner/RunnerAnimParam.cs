namespace TrayRunner.Level;

/// <summary>The runner's own animator parameters, set by its <see cref="GaitMeter"/> (the game's names are in AnimParam).</summary>
public static class RunnerAnimParam
{
    /// <summary>Measured ground speed, units per second; the walk cycle's rate follows it.</summary>
    public const string Speed = "Speed";

    /// <summary>How far into a full stride the runner is, 0 (standing) to 1 (walking at full pace).</summary>
    public const string Stride = "Stride";
}
