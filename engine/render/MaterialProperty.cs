namespace TrayRunner.Engine;

/// <summary>
/// The named float properties that change how a material is drawn. Use these constants, never the
/// literals, so a drawer and the code that animates a property cannot drift apart.
/// </summary>
public static class MaterialProperty
{
    /// <summary>Blend toward white, 0 (none) to 1 (fully white).</summary>
    public const string Flash = "_Flash";

    /// <summary>Glow added on top of the lit colour, 0 (none) upward.</summary>
    public const string Emission = "_Emission";

    /// <summary>Brightness of a glowing surface; 1 is as authored, more reads brighter.</summary>
    public const string Intensity = "_Intensity";
}
