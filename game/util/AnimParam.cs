namespace TrayRunner.Game;

/// <summary>
/// The animator parameter names the game sets and the level's characters answer to. Use these
/// constants, never the literals, so a component and a character's state machine cannot drift apart.
/// </summary>
public static class AnimParam
{
    /// <summary>The runner cheers (a won level).</summary>
    public const string IsHappy = "IsHappy";

    /// <summary>The runner sulks (a lost level, or a hit by an obstacle).</summary>
    public const string IsSad = "IsSad";

    /// <summary>A crowd member walks.</summary>
    public const string IsWalk = "IsWalk";

    /// <summary>A crowd member cheers.</summary>
    public const string IsCheer = "IsCheer";

    /// <summary>A crowd member is angry.</summary>
    public const string IsAngry = "IsAngry";

    /// <summary>Chooses between a crowd member's two cheer or two angry variants (0 or 1).</summary>
    public const string BlendVal = "BlendVal";

    /// <summary>A passer-by apologises after bumping into the runner.</summary>
    public const string IsSorry = "IsSorry";

    /// <summary>A monkey leaps at the runner.</summary>
    public const string IsJump = "IsJump";
}
