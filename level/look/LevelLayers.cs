namespace TrayRunner.Level;

/// <summary>The physics layers the level puts things on, and which of them ignore each other.</summary>
public static class LevelLayers
{
    public const int Default = 0;
    public const int Player = 8;
    public const int Food = 9;
    public const int Obstacle = 10;
    public const int People = 11;
    public const int Tray = 12;
    public const int Ground = 13;
    public const int Gate = 14;

    /// <summary>
    /// Food thrown off the tray flies clear of the runner's own body, the pickups and the gates, and
    /// lands on the street; the runner walks on the street without touching it.
    /// </summary>
    public static void ApplyMatrix(PhysicsWorld physics)
    {
        physics.SetLayerCollision(Tray, Player, false);
        physics.SetLayerCollision(Tray, Food, false);
        physics.SetLayerCollision(Tray, Gate, false);
        physics.SetLayerCollision(Ground, Player, false);
        physics.SetLayerCollision(Ground, Food, false);
        physics.SetLayerCollision(Ground, Gate, false);
    }
}
