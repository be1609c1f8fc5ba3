namespace TrayRunner.Game;

/// <summary>
/// Spins a pickup on the street while the level is being played. What turns is <see cref="look"/>,
/// the pickup's drawn part, when it has one: the node with the trigger then never moves, so its
/// collider is not handed to the physics again every frame for a turn that changes nothing it
/// meets. Without a look the whole node turns.
/// </summary>
public sealed class CFoodController : Component
{
    /// <summary>The drawn part that spins (a child of this node); null spins this node itself.</summary>
    public Node? look;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.gameStage != GameStage.Playing) return;
        (look ?? Node).Rotate(new Vector3(0f, gm.foodRotSpeed * Time.DeltaTime, 0f));
    }
}
