namespace TrayRunner.Engine;

/// <summary>A scene in the build's scene list: a name and the code that authors it into a runtime.</summary>
public sealed record SceneDefinition(string Name, Action<Runtime> Build);

/// <summary>The scene list and loading by index. A load takes effect at the start of the next frame.</summary>
public sealed class SceneManager
{
    private readonly IReadOnlyList<SceneDefinition> _scenes;

    internal SceneManager(IReadOnlyList<SceneDefinition> scenes) => _scenes = scenes;

    /// <summary>Number of scenes in the list.</summary>
    public int SceneCount => _scenes.Count;

    /// <summary>The index of the loaded scene in the list (−1 before any load).</summary>
    public int ActiveSceneIndex { get; internal set; } = -1;

    /// <summary>The name of the loaded scene.</summary>
    public string ActiveSceneName => ActiveSceneIndex >= 0 ? _scenes[ActiveSceneIndex].Name : "";

    /// <summary>A load asked for and not yet done, or −1.</summary>
    public int PendingLoad { get; private set; } = -1;

    /// <summary>Asks for scene <paramref name="index"/> to replace everything loaded at the start of the next frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= _scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_scenes.Count} scenes in the list.");
        PendingLoad = index;
    }

    internal SceneDefinition this[int index] => _scenes[index];

    internal int TakePending()
    {
        var p = PendingLoad;
        PendingLoad = -1;
        return p;
    }
}
