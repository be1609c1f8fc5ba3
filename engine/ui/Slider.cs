namespace TrayRunner.Engine;

/// <summary>An interface slider whose handle and fill follow <see cref="Value"/>.</summary>
public sealed class Slider : Component
{
    private float _value;

    /// <summary>The value, clamped to 0..1.</summary>
    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(value, 0f, 1f);
    }
}
