using TrayRunner.Engine;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>The real level headless, as the whole-level benches play it: its scenes and resources, driven by the autoplay bot.</summary>
internal static class BotStreet
{
    /// <summary>A runtime with nothing loaded yet; the level's draws come from <paramref name="seed"/>.</summary>
    /// <param name="seed">The run's seed, as the game's `--seed`.</param>
    /// <param name="log">Where the level's messages go (default: kept in memory).</param>
    /// <param name="settings">The progress store (default: one in memory).</param>
    public static Runtime Create(int seed, ILog? log = null, ISettingsStore? settings = null) => Runtime.Create(new RuntimeOptions
    {
        Scenes = LevelScenes.All,
        Resources = LevelResources.Create(),
        Random = new LevelRandom(seed),
        Input = new AutoplayInput(),
        Log = log ?? new CapturingLog(),
        Settings = settings,
    });
}
