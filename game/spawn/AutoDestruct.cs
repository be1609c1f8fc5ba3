namespace TrayRunner.Game;

/// <summary>
/// Retires its object into its spawner's pool once the runner has left it far enough behind:
/// made inactive and kept, not destroyed, so a long level does not churn the scene.
/// </summary>
public sealed class AutoDestruct : Component
{
    private const float DefaultDestructDis = 50f;

    /// <summary>Distance behind the runner beyond which the object retires; 0 stands for 50.</summary>
    public float destructDis;

    /// <summary>The spawner whose pools receive the object (set when it is placed).</summary>
    public SpawnManager? spawnManager;

    /// <summary>True: retires into the obstacle pool; false: into the food pool.</summary>
    public bool isObs;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (destructDis == 0f) destructDis = DefaultDestructDis;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var player = GameManager.instance?.player;
        if (player is null) return;
        if (Node.Position.Z - player.Position.Z < -destructDis)
        {
            if (isObs) DeactivateObs();
            else Deactivate();
        }
    }

    private void Deactivate()
    {
        spawnManager?.unitPool.Add(Node);
        Node.SetActive(false);
    }

    private void DeactivateObs()
    {
        spawnManager?.obsPool.Add(Node);
        Node.SetActive(false);
    }
}
