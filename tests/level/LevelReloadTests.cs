using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using TrayRunner.Tests.Game;

namespace TrayRunner.Tests.Level;

/// <summary>
/// Reloads clone the level from assets made once per run: a level loaded after others is the level a
/// fresh start gives, and playing a level leaves those shared assets as they were.
/// </summary>
[Collection("Game singletons")]
public sealed class LevelReloadTests : IDisposable
{
    private const float Dt = 1f / 60f;

    public LevelReloadTests() => AppRestart.Now();

    public void Dispose() => AppRestart.Now();

    private static GameManager Gm => GameManager.instance!;

    // To the result, and on until the crowd has gathered, cheered or fumed, and sent its emojis up.
    private static void PlayToResult(Runtime rt)
    {
        for (var i = 0; i < 60 * 60 && Gm.gameStage is GameStage.Ready or GameStage.Playing or GameStage.Final; i++) rt.Step(Dt);
        for (var i = 0; i < 180; i++) rt.Step(Dt);
    }

    // Every few frames: once two runs part, they stay apart, and hashing the whole street costs more than stepping it.
    private const int HashEvery = 5;

    private static ulong[] Record(Runtime rt, int frames)
    {
        var hashes = new ulong[frames / HashEvery];
        for (var i = 0; i < hashes.Length * HashEvery; i++)
        {
            rt.Step(Dt);
            if ((i + 1) % HashEvery == 0) hashes[i / HashEvery] = SceneHash.Compute(rt);
        }
        return hashes;
    }

    [Fact]
    public void Level_LoadedAfterOtherLevelsWerePlayed_HashesAsInAFreshRuntimeThroughout()
    {
        const int seed = 3;
        // Through the whole of the level: the crowd at its end is cloned with effects of its own.
        const int frames = 60 * 44;

        // Level 1 played to its end (food knocked off, gates flashed, the crowd placed and reacting),
        // level 2 for a while, then on to level 3.
        var played = StreetRuntime.Create(new LevelRandom(seed), new AutoplayInput(), settings: new MemorySettingsStore());
        played.Scenes.LoadScene(0);
        played.Step(Dt);
        PlayToResult(played);
        Assert.True(Gm.gameStage is GameStage.Completed or GameStage.Failed, $"level 1 is still {Gm.gameStage}");
        UIManager.instance!.NextStage();
        for (var i = 0; i < 300; i++) played.Step(Dt);
        UIManager.instance!.NextStage();
        // The bot remembers where it steered; the level under test gets a fresh one, as the fresh runtime does.
        played.InputSource = new AutoplayInput();
        var loadFrame = played.Time.FrameCount + 1;
        var afterReloads = Record(played, frames);
        Assert.Equal(2, UIManager.LevelIndex);

        // A fresh start at the stored level 3, its clock brought to the same frame with nothing loaded.
        AppRestart.Now();
        var fresh = StreetRuntime.Create(new LevelRandom(seed), settings: new MemorySettingsStore([new(UIManager.LevelKey, 2)]));
        while (fresh.Time.FrameCount + 1 < loadFrame) fresh.Step(Dt);
        fresh.Scenes.LoadScene(0);
        fresh.InputSource = new AutoplayInput();
        var firstStart = Record(fresh, frames);

        Assert.Equal(2, UIManager.LevelIndex);
        Assert.True(Gm.gameStage is GameStage.Completed or GameStage.Failed, $"the level is still {Gm.gameStage} at the end of the window");
        Assert.NotEmpty(fresh.Registry.Of<ParticleSystem>());
        for (var i = 0; i < firstStart.Length; i++)
            Assert.True(afterReloads[i] == firstStart[i], $"the reloaded level parts from a fresh one by its frame {(i + 1) * HashEvery}");
        // A hash that never moved would pass the comparison above for nothing.
        Assert.True(firstStart.Distinct().Count() > firstStart.Length * 0.9, "the hash hardly changes while the level plays");
        Assert.Empty(((CapturingLog)played.Log).Errors);
    }

    [Theory]
    // A runner that never steers: dividers throw food off the tray, the tray ends short and the crowd fumes.
    [InlineData(2, 1, false, false)]
    // The bot struck on the way: food flies off the tray, the tray ends short and the crowd fumes.
    [InlineData(3, 14, true, false)]
    // The bot carries past the pass value: the crowd cheers.
    [InlineData(7, 1, true, true)]
    public void SharedAssets_LevelPlayedToItsResult_Unchanged(int seed, int level, bool steered, bool won)
    {
        var settings = new MemorySettingsStore([new(UIManager.LevelKey, level - 1)]);
        var rt = StreetRuntime.Load(new SeededRandom(seed), steered ? new AutoplayInput() : null, settings: settings);
        var assets = LevelAssets.Of(rt);
        var before = AssetFingerprint.Of(assets);

        PlayToResult(rt);

        Assert.Equal(won ? GameStage.Completed : GameStage.Failed, Gm.gameStage);
        // The level did glow and flash its gates and show emoji faces: on its own materials.
        var renderers = rt.Registry.Of<Renderer>();
        Assert.Contains(renderers, r => r.HasOwnMaterial && r.Material.HasFloat(MaterialProperty.Flash));
        Assert.Contains(renderers, r => r is ParticleRenderer { SharedMaterial: { } m } && assets.Emojis.Contains(m));
        Assert.Equal(before, AssetFingerprint.Of(assets));
    }

    // What the test above guards against, one write of each kind a played level could wrongly make.
    [Theory]
    [InlineData("gate glass flashed")]
    [InlineData("food recoloured")]
    [InlineData("emoji repainted")]
    [InlineData("house front repainted")]
    [InlineData("crowd member moved")]
    public void AssetFingerprint_SharedAssetWritten_Changes(string write)
    {
        var assets = new LevelAssets();
        var before = AssetFingerprint.Of(assets);

        switch (write)
        {
            case "gate glass flashed":
                assets.Multiplier.Root.GetChild(0).GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat(MaterialProperty.Flash, 0.5f);
                break;
            case "food recoloured":
                assets.Palette.Bun.Color = Rgba.White;
                break;
            case "emoji repainted":
                assets.Emojis[0].Texture!.SetPixel(64, 64, Rgba.Black);
                break;
            case "house front repainted":
                assets.Houses[0].Root.GetComponent<MeshRenderer>()!.SharedMaterial!.Texture!.Fill(Rgba.Black);
                break;
            case "crowd member moved":
                var crowd = ((EndStageController)assets.EndZone.Root.Components.Single(c => c is EndStageController)).peopleTemplates;
                crowd[0].Root.GetChild(0).LocalPosition += new Vector3(0, 1, 0);
                break;
        }

        Assert.NotEqual(before, AssetFingerprint.Of(assets));
    }

    [Fact]
    public void Reload_SameRuntime_ClonesFromTheAssetsMadeForTheRun()
    {
        var rt = StreetRuntime.Load(new SeededRandom(3), new AutoplayInput());
        var assets = LevelAssets.Of(rt);
        rt.Step(Dt);
        for (var i = 0; i < 3; i++)
        {
            UIManager.instance!.ReloadStage();
            rt.Step(Dt);
        }

        Assert.Same(assets, LevelAssets.Of(rt));
        Assert.Same(assets.EndZone, Gm.endStage);
        // Every painted texture the reloaded street draws is one painted for the run.
        var painted = AssetFingerprint.Templates(assets)
            .SelectMany(t => { var r = new List<Renderer>(); t.Root.GetComponentsInChildren(r); return r; })
            .Select(r => r.SharedMaterial?.Texture).OfType<Texture2D>().ToHashSet();
        var drawn = rt.Registry.Of<Renderer>().Select(r => r.SharedMaterial?.Texture).OfType<Texture2D>().ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, t => Assert.Contains(t, painted));
    }
}
