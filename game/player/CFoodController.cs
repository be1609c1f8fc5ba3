namespace TrayRunner.Game;

/// <summary>
/// Spins a pickup on the street while the level is being played. What turns is <see cref="look"/>,
/// the pickup's drawn part, when it has one: the node with the trigger then never moves, so its
/// collider is not handed to the physics again every frame for a turn that changes nothing it
/// meets. Without a look the whole node turns. A pickup further ahead of the runner than
/// <see cref="SpinAheadDistance"/> waits: a few pixels deep in the haze, nobody sees it turn, and
/// the street streamed ahead holds many of them.
/// </summary>
public sealed class CFoodController : Component
{
    /// <summary>World units ahead of the runner beyond which a pickup does not spin.</summary>
    public const float SpinAheadDistance = 50f;

    /// <summary>The drawn part that spins (a child of this node); null spins this node itself.</summary>
    public Node? look;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.gameStage != GameStage.Playing) return;
        if (gm.player is { } player && Node.Position.Z - player.Position.Z > SpinAheadDistance) return;
        (look ?? Node).Rotate(new Vector3(0f, gm.foodRotSpeed * Time.DeltaTime, 0f));
    }
}
