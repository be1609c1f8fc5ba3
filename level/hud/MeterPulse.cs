using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Makes the food meter swell briefly whenever the count on the tray changes, and when a gate's
/// number pop-up lands on it, so a player sees the meter react without reading it.
/// </summary>
public sealed class MeterPulse : Component
{
    /// <summary>Seconds one pulse lasts.</summary>
    public const float Duration = 0.28f;

    /// <summary>How much larger the meter grows at the top of a pulse (0.12 = 12 %).</summary>
    public const float Swell = 0.12f;

    private int _count = -1;
    private float _t = Duration;
    private float _strength = 1f;

    /// <summary>True while a pulse is under way.</summary>
    public bool Pulsing => _t < Duration;

    /// <summary>Starts a pulse now; <paramref name="strength"/> scales its swell (1 = a normal change).</summary>
    public void Pulse(float strength = 1f)
    {
        _t = 0f;
        _strength = Math.Clamp(strength, 0.3f, 2f);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (GameManager.instance is { } gm)
        {
            if (_count >= 0 && gm.curCount != _count) Pulse(gm.curCount > _count ? 0.7f : 1f);
            _count = gm.curCount;
        }
        if (_t >= Duration) return;
        _t += Time.DeltaTime;
        var s = _t >= Duration ? 1f : 1f + Swell * _strength * MathF.Sin(MathF.PI * _t / Duration);
        Node.LocalScale = new Vector3(s, s, 1f);
    }
}
