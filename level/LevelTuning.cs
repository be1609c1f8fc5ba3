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
}
