namespace TrayRunner.Level;

/// <summary>The build's scene list: every level is a fresh load of the street.</summary>
public static class LevelScenes
{
    public static IReadOnlyList<SceneDefinition> All { get; } = new[] { StreetLevel.Scene };

    /// <summary>The session through which a host or a bot drives the levels of this scene list.</summary>
    public static LevelSession OpenSession() => new();
}
