using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The game's random source, restarted at every level load from the run's seed and the level index:
/// retrying a level lays out the same street, the next level a different one, and the same run seed
/// replays the same game.
/// </summary>
public sealed class LevelRandom : IRandomSource
{
    private SeededRandom _draws;

    /// <summary>A source for the run seeded with <paramref name="runSeed"/>, drawing as level 0 until a level begins.</summary>
    public LevelRandom(int runSeed)
    {
        RunSeed = runSeed;
        _draws = new SeededRandom(SeedFor(runSeed, 0));
    }

    /// <summary>The run's seed (what <c>--seed</c> chooses).</summary>
    public int RunSeed { get; }

    /// <summary>The level whose draws are being made, or −1 before the first level began.</summary>
    public int Level { get; private set; } = -1;

    /// <summary>Restarts the draws for level <paramref name="levelNo"/>.</summary>
    public void BeginLevel(int levelNo)
    {
        Level = levelNo;
        _draws = new SeededRandom(SeedFor(RunSeed, levelNo));
    }

    /// <summary>
    /// Restarts the draws of <paramref name="rt"/>'s random source (when it is a level source) for the
    /// level about to be played. Runs while the scene is authored, before any component draws.
    /// </summary>
    public static void BeginLevel(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (rt.Random is LevelRandom levels) levels.BeginLevel(UIManager.LoadLevelNo(rt.Settings, rt.Log));
    }

    /// <summary>
    /// The seed of one level: the run seed and the level index mixed so that neighbouring levels and
    /// neighbouring run seeds give unrelated streets (a fixed mix, the same on every machine).
    /// </summary>
    public static int SeedFor(int runSeed, int levelNo)
    {
        var x = (ulong)(uint)runSeed << 32 | (uint)levelNo;
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(x & 0x7FFFFFFF);
    }

    /// <inheritdoc />
    public float Range(float min, float max) => _draws.Range(min, max);

    /// <inheritdoc />
    public int Range(int min, int max) => _draws.Range(min, max);

    /// <inheritdoc />
    public Vector2 InsideUnitCircle() => _draws.InsideUnitCircle();

    /// <inheritdoc />
    public Vector3 InsideUnitSphere() => _draws.InsideUnitSphere();
}
