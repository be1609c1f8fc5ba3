/*
 * Checks that the level number picks the street's look, and that the built level really shows it.
 * The table test covers the arithmetic alone; the others start a level from a number held in an
 * in-memory settings store, step it, and compare what the scene shows with the LevelAssets of that
 * look. The stored number is one less than the level shown, so a stored 2 plays level 3. Looks and
 * assets are compared through the same Runtime, since the assets are fetched per runtime and look.
 */
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using TrayRunner.Tests.Game;

namespace TrayRunner.Tests.Level;

/// <summary>The street's look follows the level number: the player sees a new street every few levels.</summary>
[Collection("Game singletons")]
public sealed class StreetLookTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the constructor and Dispose put a restart
    /// on both sides of every case and static game state does not leak between them.
    /// </summary>
    public StreetLookTests() => AppRestart.Now();

    public void Dispose() => AppRestart.Now();

    /// <summary>
    /// Levels count from 1 in blocks of three over four looks, and 0 is read as Day. For 1,000,000:
    /// 999,999 / 3 = 333,333 full blocks, which leaves 1 when divided by 4, so Evening.
    /// </summary>
    [Theory]
    [InlineData(0, StreetLook.Day)]
    [InlineData(1, StreetLook.Day)]
    [InlineData(3, StreetLook.Day)]
    [InlineData(4, StreetLook.Evening)]
    [InlineData(6, StreetLook.Evening)]
    [InlineData(7, StreetLook.Autumn)]
    [InlineData(10, StreetLook.Night)]
    [InlineData(12, StreetLook.Night)]
    [InlineData(13, StreetLook.Day)]
    [InlineData(16, StreetLook.Evening)]
    [InlineData(999_999, StreetLook.Day)]
    [InlineData(1_000_000, StreetLook.Evening)]
    public void For_LevelNumber_MovesOnEveryThreeLevelsAndComesRound(int levelNo, StreetLook look) =>
        Assert.Equal(look, StreetLooks.For(levelNo));

    private sealed record Seen(Rgba Sky, Rgba Sun, Rgba Asphalt, Rgba Leaves, int Trees);

    // What a player sees of a level: the sky, the sunlight, the road, the trees.
    private static Seen Look(Runtime rt)
    {
        var camera = Camera.FindMain(rt)!;
        var sun = Light.FindMain(rt)!;
        var renderers = rt.Registry.Of<MeshRenderer>();
        // The node name and the material must both match, as a road set may have other renderers.
        // First throws if there is none, and crowns[0] below throws on a street without trees.
        var road = renderers.First(r => r.Node.Name.StartsWith("Road", StringComparison.Ordinal) && r.SharedMaterial?.Name == "Asphalt");
        var crowns = renderers.Where(r => r.Node.Name == "Tree crown").ToList();
        return new Seen(camera.BackgroundColor, sun.Color, road.SharedMaterial!.Color, crowns[0].SharedMaterial!.Color, crowns.Count);
    }

    [Fact]
    public void Level_EachLook_ShowsItsOwnSkySunRoadAndTrees()
    {
        var seen = new List<Seen>();
        for (var look = 0; look < StreetLooks.Count; look++)
        {
            AppRestart.Now();
            // The first level of each look: look 1 stores 3, which plays as level 4, the first
            // Evening level.
            var index = look * StreetLooks.LevelsPerLook;
            var rt = StreetRuntime.Load(new SeededRandom(5), settings: new MemorySettingsStore([new(UIManager.LevelKey, index)]));
            rt.Step(Dt);
            var s = Look(rt);
            var palette = LevelAssets.Of(rt, (StreetLook)look).Palette;
            Assert.Equal(palette.Sky, s.Sky);
            Assert.Equal(palette.Sun, s.Sun);
            Assert.Equal(palette.Asphalt.Color, s.Asphalt);
            seen.Add(s);
        }

        // Matching its own palette would still pass if two looks shared a colour, so the colours
        // must also differ from one look to the next.
        Assert.Equal(seen.Count, seen.Select(s => s.Sky).Distinct().Count());
        Assert.Equal(seen.Count, seen.Select(s => s.Asphalt).Distinct().Count());
        Assert.Equal(seen.Count, seen.Select(s => s.Leaves).Distinct().Count());
        // Autumn plants trees on both pavements.
        Assert.True(seen[(int)StreetLook.Autumn].Trees > seen[(int)StreetLook.Day].Trees * 3 / 2);
    }

    [Fact]
    public void NextStage_IntoAnotherLook_BuildsItOnceAndKeepsTheDaysAssets()
    {
        // Stored 2 is level 3, the last Day level, so one NextStage crosses into Evening.
        var rt = StreetRuntime.Load(new SeededRandom(5), settings: new MemorySettingsStore([new(UIManager.LevelKey, 2)]));
        rt.Step(Dt);
        var day = LevelAssets.Of(rt);
        Assert.Same(day.EndZone, GameManager.instance!.endStage);

        UIManager.instance!.NextStage();
        rt.Step(Dt);
        rt.Step(Dt);
        var evening = LevelAssets.Of(rt, StreetLook.Evening);
        Assert.Equal("Level 4", UIManager.instance!.levelNoText!.Value);
        Assert.NotSame(day, evening);
        // Only the street is the evening's own; food, gates and faces look the same in every street.
        Assert.NotSame(day.Houses, evening.Houses);
        Assert.Same(day.Pickups, evening.Pickups);
        Assert.Same(day.Multiplier, evening.Multiplier);
        Assert.Same(day.Emojis, evening.Emojis);
        Assert.Same(evening.EndZone, GameManager.instance!.endStage);
        Assert.Equal(evening.Palette.Sky, Camera.FindMain(rt)!.BackgroundColor);

        UIManager.instance!.ReloadStage();
        rt.Step(Dt);
        rt.Step(Dt);
        // Reloading the same look must hand back the same object, and Day's set must outlive the
        // change, so neither is built twice.
        Assert.Same(evening, LevelAssets.Of(rt, StreetLook.Evening));
        Assert.Same(evening.EndZone, GameManager.instance!.endStage);
        Assert.Same(day, LevelAssets.Of(rt, StreetLook.Day));
        Assert.Empty(((CapturingLog)rt.Log).Errors);
    }
}
