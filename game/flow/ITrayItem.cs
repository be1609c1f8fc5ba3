namespace TrayRunner.Game;

/// <summary>An item on the tray as the spill sees it: how much it weighs.</summary>
public interface ITrayItem
{
    /// <summary>The item's weight, in the units of <see cref="GameManager.crashWeightage"/>.</summary>
    int Weight { get; }
}
