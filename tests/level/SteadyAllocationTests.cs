using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Tests.Level;

/// <summary>
/// Once a level has settled, playing it allocates nothing: what it clones, sizes and starts during
/// play was made while it loaded. Measured on this thread around whole frames, which counts bytes,
/// not time, and reads the same on every machine.
/// </summary>
[Collection("Game singletons")]
public class SteadyAllocationTests
{
    private const float Dt = 1f / 60f;
    private const int SettleFrames = 60;

    // Just before the end zone places its crowd: the placing routine starts when the parked end
    // zone first steps, and the first placement test that finds a member allocates 56 B inside the
    // physics query.
    private const int StretchEnd = 640;

    // An obstacle's strike and spilled food (its flight collider and body) still allocate, so the
    // stretch also ends at the first strike or spill; it must stay long enough to hold streaming,
    // pickups and gates.
    private const int MinStretch = 300;

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void BotPlayedLevel_AfterItsFirstSecondUntilTheCrowdOrAHit_AllocatesNothing(int seed)
    {
        // The same play once before, unmeasured: the first pass through a code path in this process
        // compiles it, and what is measured here is the game, not the compiler.
        Play(seed, measure: false);

        var (bytes, end, carried, streamed) = Play(seed, measure: true);

        Assert.True(end - SettleFrames >= MinStretch, $"the stretch ended at frame {end}");
        Assert.True(carried > 0, "no pickup was taken in the stretch");
        Assert.True(streamed > 0, "the street streamed nothing in the stretch");
        var allocating = new List<string>();
        for (var i = SettleFrames; i < end; i++)
            if (bytes[i] != 0) allocating.Add($"frame {i + 1}: {bytes[i]} B");
        Assert.True(allocating.Count == 0, string.Join(", ", allocating));
    }

    // The whole level, strikes, spills and gate rows included, to its result and two seconds past
    // it (the crowd's walk, the camera's flight, the result panel): the level's bench run, as a test.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WholeBotPlayedLevel_AfterItsFirstSecondToPastItsResult_AllocatesNothing(int seed)
    {
        PlayWhole(seed);

        var (bytes, spilled, result) = PlayWhole(seed);

        Assert.True(spilled, "nothing was spilled: the level's physics never ran");
        Assert.True(result is GameStage.Completed or GameStage.Failed, $"the level ended at {result}");
        var allocating = new List<string>();
        for (var i = SettleFrames; i < bytes.Count; i++)
            if (bytes[i] != 0) allocating.Add($"frame {i + 1}: {bytes[i]} B");
        Assert.True(allocating.Count == 0, string.Join(", ", allocating));
    }

    private static (List<long> Bytes, bool Spilled, GameStage Result) PlayWhole(int seed)
    {
        const int afterResult = 120;
        var rt = StreetRuntime.Load(new SeededRandom(seed), new AutoplayInput());
        var gm = GameManager.instance!;
        var bytes = new List<long>(4000);
        var spilled = false;
        var past = -1;
        while (past < afterResult && bytes.Count < 20_000)
        {
            if (past >= 0 || gm.gameStage is GameStage.Completed or GameStage.Failed) past++;
            var count = gm.curCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            rt.Step(Dt);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            spilled |= gm.curCount < count;
        }
        return (bytes, spilled, gm.gameStage);
    }

    private static (long[] Bytes, int End, int Carried, int Streamed) Play(int seed, bool measure)
    {
        var rt = StreetRuntime.Load(new SeededRandom(seed), new AutoplayInput());
        for (var i = 0; i < SettleFrames; i++) rt.Step(Dt);
        var gm = GameManager.instance!;
        var runner = gm.player!.GetComponent<PlayerController>()!;
        var carriedBefore = gm.curCount;
        var streetBefore = StreetChildren(rt);
        var bytes = new long[StretchEnd];
        var end = SettleFrames;
        while (end < StretchEnd)
        {
            var count = gm.curCount;
            var strikes = runner.strikes;
            var before = GC.GetAllocatedBytesForCurrentThread();
            rt.Step(Dt);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (gm.curCount < count || runner.strikes > strikes) break; // a spill or a strike began in this frame
            if (measure) bytes[end] = allocated;
            end++;
        }
        return (bytes, end, gm.curCount - carriedBefore, StreetChildren(rt) - streetBefore);
    }

    // Sets placed so far by the three track-side spawners (their containers are their own nodes).
    private static int StreetChildren(Runtime rt)
    {
        var n = 0;
        foreach (var name in new[] { "Road", "Houses", "Onlookers" })
            n += rt.FindNode(name)?.ChildCount ?? 0;
        return n;
    }
}
