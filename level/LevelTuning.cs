namespace TrayRunner.Level;

/// <summary>The level's tuning values in one place, so play-testing changes touch one file.</summary>
public sealed record LevelTuning
{
    public float RunnerSpeed { get; init; } = 8f;
    public float StreetHalfWidth { get; init; } = 3.4f;
    public float DetectRadius { get; init; } = 0.7f;
    public int PassPercent { get; init; } = 75;
    public float StreetStart { get; init; } = -40f;
    public float StreetEnd { get; init; } = 520f;
    public float SpawnStart { get; init; } = 16f;
    public float SpawnEnd { get; init; } = 255f;

    public static LevelTuning Default { get; } = new();

    /// <summary>
    /// The tuning of level <paramref name="levelNo"/> (1-based) whose street is drawn from
    /// <paramref name="levelSeed"/>. Every level plays the default tuning until the difficulty curve
    /// is authored here.
    /// </summary>
    public static LevelTuning For(int levelNo, int levelSeed)
    {
        _ = levelNo;
        _ = levelSeed;
        return Default;
    }

    /// <summary>Every fifth level is a hard one, announced on the HUD before it starts.</summary>
    public static bool IsHard(int levelNo) => levelNo > 0 && levelNo % 5 == 0;
}
