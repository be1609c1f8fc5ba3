using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The one way in to the level being played for whoever drives it from outside the game (the desktop,
/// the bot): its stage, its number, its runner, the result panel's button, the stored progress and
/// the first-run state. The game's own singletons stay behind it, so only game code touches them.
/// Made by <see cref="LevelScenes.OpenSession"/>; it holds no state of the level, so it outlives every
/// reload of the scene.
/// </summary>
public sealed class LevelSession
{
    private Node? _runnerNode;
    private PlayerController? _runner;

    internal LevelSession()
    {
    }

    /// <summary>The loaded level's stage, or null while no level is loaded (the showcase, say).</summary>
    public GameStage? Stage => GameManager.instance?.gameStage;

    /// <summary>True while the runner walks the street (not before the start, not at the result).</summary>
    public bool Playing => Stage == GameStage.Playing;

    /// <summary>The level index being played (0 for the first level, as stored).</summary>
    public int LevelIndex => UIManager.LevelIndex;

    /// <summary>This scene's runner, or null while there is none (looked up again after a reload).</summary>
    public PlayerController? Runner
    {
        get
        {
            var node = GameManager.instance?.player;
            if (node is null || node.IsDestroyed) return _runner = null;
            if (!ReferenceEquals(node, _runnerNode))
            {
                _runnerNode = node;
                _runner = node.GetComponent<PlayerController>();
            }
            return _runner;
        }
    }

    /// <summary>The button of the result panel on show in the loaded level, or null while none is up.</summary>
    public Button? ShownResultButton() => HudBuilder.ShownResultButton();

    /// <summary>
    /// Clicks the button of the result panel on show, as Enter or Space on the keyboard does; true when
    /// there was one. Does nothing while no panel is up.
    /// </summary>
    public bool PressShownButton() => HudBuilder.PressShownButton();

    /// <summary>Stores a level won moments ago whose result has not stored it yet (on the way out).</summary>
    public static void StorePendingWin() => UIManager.StorePendingWin();

    /// <summary>The level index kept in <paramref name="store"/> (0 when none is).</summary>
    public static int StoredLevel(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(UIManager.LevelKey);
    }

    /// <summary>Keeps <paramref name="levelIndex"/> in <paramref name="store"/> as the level to play (what <c>--level</c> sets).</summary>
    public static void StoreLevel(ISettingsStore store, int levelIndex)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(UIManager.LevelKey, levelIndex);
    }

    /// <summary>True when the player has not yet got past the first level: the steering hint's first-run state.</summary>
    public static bool FirstRun(ISettingsStore store) => StoredLevel(store) == 0;
}
