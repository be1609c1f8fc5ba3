namespace TrayRunner.Game;

/// <summary>
/// The runner's tray as the level controller sees it when it spills food: what it needs of the
/// runner, which the runner provides, so the level controller never names the runner's own parts.
/// </summary>
public interface ITray
{
    /// <summary>The stacks on the tray, in search order; each stack's children are its item slots.</summary>
    IReadOnlyList<Node> Stacks { get; }
}
