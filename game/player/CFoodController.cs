namespace TrayRunner.Game;

/// <summary>Spins a pickup on the street while the level is being played.</summary>
public sealed class CFoodController : Component
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.gameStage != GameStage.Playing) return;
        Node.Rotate(new Vector3(0f, gm.foodRotSpeed * Time.DeltaTime, 0f));
    }
}
