using TrayRunner.Engine;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>The real level headless, as the whole-level benches play it: its scenes and resources, driven by the autoplay bot.</summary>
internal static class BotStreet
{
    /// <summary>A runtime with nothing loaded yet; the level's draws come from <paramref name="seed"/>.</summary>
    public static Runtime Create(int seed) => Runtime.Create(new RuntimeOptions
    {
        Scenes = LevelScenes.All,
        Resources = LevelResources.Create(),
        Random = new LevelRandom(seed),
        Input = new AutoplayInput(),
        Log = new CapturingLog(),
    });
}
