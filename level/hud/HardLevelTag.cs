using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The "Hard level" tag under the level label: shown from the level's first frame when the level
/// on the label is a hard one (<see cref="LevelTuning.IsHard"/>), hidden otherwise.
/// </summary>
public sealed class HardLevelTag : Component
{
    /// <inheritdoc />
    protected override void OnFirstFrame() => Node.SetActive(LevelTuning.IsHard(UIManager.LevelIndex + 1));
}
