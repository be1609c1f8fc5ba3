namespace TrayRunner.Game;

/// <summary>One stack of the tray as the spill sees it: the component on an item's parent node.</summary>
public interface ITrayStack
{
    /// <summary>Ends the hop of <paramref name="curFood"/> where it is, if it is hopping, so a throw can move it.</summary>
    void EndHop(Node curFood);

    /// <summary>Unregisters an item that leaves the tray: called by the spill as the item is thrown.</summary>
    void RemoveFoodList(Node curFood);
}
