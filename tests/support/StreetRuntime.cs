using TrayRunner.Engine;
using TrayRunner.Level;

namespace TrayRunner.Tests;

/// <summary>A headless runtime of the real level: its scene list and its resources, as the desktop builds it.</summary>
internal static class StreetRuntime
{
    /// <summary>A runtime with the level's scenes and resources, nothing loaded yet.</summary>
    public static Runtime Create(IRandomSource random, IInputSource? input = null, ILog? log = null, ISettingsStore? settings = null) =>
        Runtime.Create(new RuntimeOptions
        {
            Scenes = LevelScenes.All,
            Resources = LevelResources.Create(),
            Random = random,
            Input = input,
            Log = log ?? new CapturingLog(),
            Settings = settings,
        });

    /// <summary>The same, with the street loaded (its created hooks run, no frame stepped yet).</summary>
    public static Runtime Load(IRandomSource random, IInputSource? input = null, ILog? log = null, ISettingsStore? settings = null)
    {
        var rt = Create(random, input, log, settings);
        rt.LoadSceneNow(0);
        return rt;
    }
}
