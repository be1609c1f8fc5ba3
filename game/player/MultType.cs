namespace TrayRunner.Game;

/// <summary>What a gate does to the tray.</summary>
public enum MultType
{
    /// <summary>Multiplies the items in every stack.</summary>
    Multiply = 0,

    /// <summary>Makes the runner spill part of the weight it carries.</summary>
    Divide = 1,
}
