namespace TrayRunner.Engine;

/// <summary>An interface text label.</summary>
public sealed class Text : Component
{
    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";
}
