namespace TrayRunner.Game;

/// <summary>The weight of one item on the tray; spills and dividers count weight, not items.</summary>
public sealed class FoodID : Component, ITrayItem
{
    /// <summary>The item's weight.</summary>
    public int weight;

    int ITrayItem.Weight => weight;
}
