namespace TrayRunner.Level;

/// <summary>The physics layers the level puts things on.</summary>
public static class LevelLayers
{
    public const int Default = 0;
    public const int Player = 8;
    public const int Food = 9;
    public const int Obstacle = 10;
    public const int People = 11;
}
