using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>The level's tuning values in one place, so play-testing changes touch one file.</summary>
public sealed record LevelTuning
{
    /// <summary>The runner's forward speed, world units per second.</summary>
    public float RunnerSpeed { get; init; } = 8f;
    public float StreetHalfWidth { get; init; } = 3.4f;
    public float DetectRadius { get; init; } = 0.7f;

    /// <summary>Share of the tray, in percent (1..100), that must be beaten to win.</summary>
    public int PassPercent { get; init; } = 75;
    public float StreetStart { get; init; } = -40f;
    public float StreetEnd { get; init; } = 520f;
    public float SpawnStart { get; init; } = 16f;
    public float SpawnEnd { get; init; } = 255f;

    /// <summary>How far before the end of the laid-out street the last gate row may stand, world units.</summary>
    public float LastRowGap { get; init; } = 5f;

    /// <summary>The gate rows from the first on, as (left, right) before each row's random mirror; repeated if the street has room for more.</summary>
    public IReadOnlyList<(MultType Left, MultType Right)> GateRows { get; init; } = DefaultRows;

    /// <summary>The kind of the last row before the end zone; null keeps it to <see cref="GateRows"/>' turn.</summary>
    public (MultType Left, MultType Right)? LastRow { get; init; }

    /// <summary>Spawn weight of passers-by among the street's obstacles (the props weigh 11 together).</summary>
    public int PasserbyRate { get; init; } = 20;

    /// <summary>Spawn weight of monkeys; 0 leaves them out of the level altogether.</summary>
    public int MonkeyRate { get; init; } = 20;

    /// <summary>Shortest and longest gap after each set of food or obstacles, world units.</summary>
    public float MinSetGap { get; init; } = 6f;
    public float MaxSetGap { get; init; } = 10f;

    /// <summary>How hard the level was made, about 0 (the first levels) to 1.2 (a late hard level).</summary>
    public float Difficulty { get; init; }

    private static readonly (MultType, MultType)[] DefaultRows =
    [
        (MultType.Multiply, MultType.Divide),
        (MultType.Multiply, MultType.Multiply),
        (MultType.Divide, MultType.Divide),
        (MultType.Divide, MultType.Multiply),
        (MultType.Multiply, MultType.Multiply),
        (MultType.Multiply, MultType.Divide),
    ];

    // Levels up to this one teach the game on the default street.
    private const int FirstLevels = 3;
    // The level by which the rise reaches its top.
    private const int TopLevel = 20;
    private const float HardStep = 0.2f;
    private const float ReliefStep = 0.2f;
    // What a hard level adds: a likelier pair of dividers as its last row, wider gaps between sets.
    private const float HardLastPair = 0.2f;
    private const float HardFoodGap = 0.6f;
    private const float SlowestSpeed = 6.6f;
    private const float FirstLevelsSlowest = 7.4f;
    private const float FastestSpeed = 8f;
    private const int RowCount = 8;

    public static LevelTuning Default { get; } = new();

    // The first levels: the default street, with passers-by only; monkeys come later.
    private static readonly LevelTuning FirstLevel = Default with { MonkeyRate = 0 };

    /// <summary>
    /// The tuning of level <paramref name="levelNo"/> (1-based) whose street is drawn from
    /// <paramref name="levelSeed"/>. The first levels play the default street with passers-by but no monkeys; from
    /// then on the pass share, the dividers among the gate rows, the stretch of street after the
    /// last row and the crossers rise to their top by level 20; every hard level is a step above
    /// its neighbours and the level after it a step below. After the first level the runner's pace
    /// is drawn from the seed, so crossers meet it at different points of their walk.
    /// Draws from a source of its own: the street's layout draws stay as they were.
    /// </summary>
    public static LevelTuning For(int levelNo, int levelSeed)
    {
        levelNo = Math.Max(1, levelNo);
        var draws = new SeededRandom(levelSeed);
        var d = DifficultyOf(levelNo);
        // The first level keeps the default pace; the next two already vary it a little.
        if (levelNo == 1) return FirstLevel;
        if (levelNo <= FirstLevels) return FirstLevel with { RunnerSpeed = draws.Range(FirstLevelsSlowest, FastestSpeed) };

        var speed = draws.Range(SlowestSpeed, FastestSpeed);
        // Two dividers side by side cost the tray whatever the player does, so each such row is
        // followed by one with a multiplier: a loss can always be made good by playing well.
        var rows = new (MultType, MultType)[RowCount];
        var dividerPairs = 0;
        for (var i = 0; i < rows.Length; i++)
        {
            var r = draws.Range(0f, 1f);
            var afterPair = i > 0 && rows[i - 1] == (MultType.Divide, MultType.Divide);
            if (i > 0 && !afterPair && r < 0.15f + 0.3f * d) { rows[i] = (MultType.Divide, MultType.Divide); dividerPairs++; }
            else if (r < 0.55f + 0.4f * d) rows[i] = (MultType.Multiply, MultType.Divide);
            else rows[i] = (MultType.Multiply, MultType.Multiply);
        }
        if (dividerPairs == 0) rows[2] = (MultType.Divide, MultType.Divide);

        // The last row: on harder levels sometimes two dividers, with the long stretch after it
        // to gather the tray back up; else a choice with a multiplier in it.
        var hard = IsHard(levelNo);
        var top = MathF.Min(d, 1f);
        var last = draws.Range(0f, 1f);
        (MultType, MultType) lastRow = last < 0.25f * top + (hard ? HardLastPair : 0f) ? (MultType.Divide, MultType.Divide)
            : last < 0.5f + 0.3f * d ? (MultType.Multiply, MultType.Divide)
            : (MultType.Multiply, MultType.Multiply);

        return Default with
        {
            Difficulty = d,
            RunnerSpeed = speed,
            // Past 86 % a win would need as full a tray as three stars do.
            PassPercent = Math.Clamp((int)MathF.Round(75f + 10f * top) + (hard ? 1 : 0), 1, 86),
            GateRows = rows,
            LastRow = lastRow,
            LastRowGap = 5f + 110f * top,
            PasserbyRate = (int)MathF.Round(12f + 12f * d),
            MonkeyRate = (int)MathF.Round(6f + 14f * d),
            // Hard levels are short of food; the rest thin out gently with the rise.
            MinSetGap = 6f + 0.3f * top + (hard ? HardFoodGap : 0f),
            MaxSetGap = 10f + 0.3f * top + (hard ? HardFoodGap : 0f),
        };
    }

    /// <summary>
    /// The level's place on the rise, 0 for the first levels to 1 at level 20 and on, a step higher
    /// on a hard level and a step lower on the level after one.
    /// </summary>
    public static float DifficultyOf(int levelNo)
    {
        if (levelNo <= FirstLevels) return 0f;
        var rise = MathF.Min(1f, 0.35f + 0.65f * (levelNo - FirstLevels - 1) / (TopLevel - FirstLevels - 1));
        if (IsHard(levelNo)) rise += HardStep;
        else if (IsHard(levelNo - 1)) rise -= ReliefStep;
        return MathF.Max(0f, rise);
    }

    /// <summary>Every fifth level is a hard one, announced on the HUD before it starts.</summary>
    public static bool IsHard(int levelNo) => levelNo > 0 && levelNo % 5 == 0;
}
