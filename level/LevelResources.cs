using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The level's resources for one run: its <see cref="LevelAssets"/> (every template, mesh and material
/// of the level, made here once and kept across scene loads) and, as loadable templates, the obstacles
/// the formation spawner draws from between its groups (the passer-by and the monkey), under
/// "Prefabs/Obstacles". The desktop, the tests and the benchmarks all hand this registry to the
/// runtime, so the level meets the same obstacles wherever it runs.
/// </summary>
public static class LevelResources
{
    /// <summary>A registry holding the level's assets, with its obstacle templates registered.</summary>
    public static ResourceRegistry Create()
    {
        var registry = new ResourceRegistry();
        var assets = registry.Kept(static () => new LevelAssets());
        RegisterObstacles(registry, assets.TrackSideObstacles);
        return registry;
    }

    /// <summary>Registers each of <paramref name="templates"/> under the obstacle folder, by its name.</summary>
    public static void RegisterObstacles(ResourceRegistry registry, IEnumerable<Template> templates)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(templates);
        var i = 0;
        foreach (var t in templates)
        {
            // The index keeps two templates of one name apart, and the drawing order that of the list.
            registry.Add($"{SpawnController.ObstacleFolder}/{i:D2} {t.Name}", t);
            i++;
        }
    }
}
