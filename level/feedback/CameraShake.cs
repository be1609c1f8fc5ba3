namespace TrayRunner.Level;

/// <summary>
/// A short shake of the main camera on a strike or a spill. The offset is put on late in the frame,
/// after the camera rig has placed the camera, and taken off again early in the next frame, before
/// the rig reads the camera's position: the rig's own smoothing never sees the shake. The jitter is
/// a sum of sines of its own clock, so a shake draws nothing from the game's random source.
/// </summary>
public sealed class CameraShake : Component
{
    private Vector3 _applied;
    private float _t;
    private float _duration;
    private float _amplitude;

    /// <summary>True while a shake is under way.</summary>
    public bool Shaking => _t < _duration;

    /// <summary>The offset put on the camera this frame, world units.</summary>
    public Vector3 Offset => _applied;

    /// <summary>
    /// Shakes for <paramref name="seconds"/>, at most <paramref name="amplitude"/> world units off,
    /// dying away; a weaker kick during a stronger shake leaves the stronger one as it is.
    /// </summary>
    public void Kick(float amplitude, float seconds)
    {
        var left = Shaking ? _amplitude * (1f - _t / _duration) : 0f;
        if (amplitude < left) return;
        _amplitude = amplitude;
        _duration = Math.Max(0.01f, seconds);
        _t = 0f;
    }

    /// <inheritdoc />
    protected override void OnUpdate() => TakeOff();

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        TakeOff();
        if (!Shaking) return;
        _t += Time.DeltaTime;
        if (!Shaking) return;
        var fall = 1f - _t / _duration;
        var a = _amplitude * fall * fall;
        var w = _t * MathF.Tau;
        _applied = new Vector3(
            a * (MathF.Sin(w * 23f) * 0.7f + MathF.Sin(w * 37f + 1.3f) * 0.3f),
            a * (MathF.Sin(w * 29f + 0.7f) * 0.6f + MathF.Sin(w * 41f + 2.1f) * 0.4f),
            0f);
        Node.Position += _applied;
    }

    private void TakeOff()
    {
        if (_applied == Vector3.Zero) return;
        Node.Position -= _applied;
        _applied = Vector3.Zero;
    }
}
