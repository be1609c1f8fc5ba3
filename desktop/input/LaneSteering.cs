namespace TrayRunner.Desktop;

/// <summary>
/// Steering keys and the gamepad aim at a place across the street rather than set a sideways speed:
/// a tap moves the aim one food column (the width the runner picks food from), holding a direction
/// moves it steadily, and letting go leaves it where it is, so the runner stops as soon as it gets
/// there. A stick moves the aim at a speed that grows with the push. Places and speeds are in world
/// units along the street's x; the runner catches the aim at its own sideways speed.
/// </summary>
internal sealed class LaneSteering
{
    /// <summary>How fast a held key or a fully pushed stick moves the aim, in world units per second (slower than the runner's sideways speed, so it keeps up).</summary>
    public const float HoldSpeed = 6f;

    // A stick's aim stays this share of a column ahead of the runner: centring the stick stops the
    // runner within a few frames even when a bump held it back meanwhile.
    private const float StickLead = 0.5f;
    // Closer than this to the aim, with no key held, the runner has arrived.
    private const float Arrived = 0.005f;
    // A steering value this small left to the runner's own return to straight moves it a thousandth of a unit.
    private const float StraightEnough = 0.01f;

    private int _dir;
    private float _anchor;
    private float _held;
    private bool _holding;

    /// <summary>The x the runner is steered to, or null when nothing steers it.</summary>
    public float? Target { get; private set; }

    /// <summary>
    /// A press of a steering key or the d-pad in <paramref name="dir"/> (−1 left, +1 right): one column
    /// from where the runner is, or one more from the aim when the runner is already on its way there.
    /// </summary>
    public void Press(int dir, float runnerX, float column, float maxX)
    {
        if (dir == 0) return;
        var onTheWay = _dir == dir && Target is { } t && MathF.Sign(t - runnerX) == dir;
        _anchor = onTheWay ? Target!.Value : runnerX;
        _dir = dir;
        _held = 0f;
        _holding = true;
        Target = Math.Clamp(_anchor + dir * column, -maxX, maxX);
    }

    /// <summary>
    /// Once a frame, after this frame's presses: <paramref name="heldDir"/> is the direction held down
    /// (0: none), <paramref name="stick"/> the stick's steer (−1..1, used when no direction is held).
    /// </summary>
    public void Update(int heldDir, float stick, float runnerX, float column, float maxX, float dt)
    {
        if (heldDir != 0 && heldDir != _dir) Press(heldDir, runnerX, column, maxX);
        if (heldDir != 0 && _holding)
        {
            _held += dt;
            // The tap's column first, then on at the holding speed, but never more than a column
            // ahead of the runner, so letting go stops it within a column's travel.
            var travel = MathF.Max(column, HoldSpeed * _held);
            var aim = _anchor + _dir * travel;
            var lead = runnerX + _dir * column;
            aim = _dir > 0 ? MathF.Min(aim, MathF.Max(lead, _anchor + _dir * column)) : MathF.Max(aim, MathF.Min(lead, _anchor + _dir * column));
            Target = Math.Clamp(aim, -maxX, maxX);
        }
        else
        {
            _holding = false;
            if (stick != 0f)
            {
                var from = Target ?? runnerX;
                var lead = column * StickLead;
                var aim = Math.Clamp(from + stick * HoldSpeed * dt, runnerX - lead, runnerX + lead);
                Target = Math.Clamp(aim, -maxX, maxX);
                _dir = MathF.Sign(stick) > 0 ? 1 : -1;
            }
        }
    }

    /// <summary>Forgets the aim once the runner is there and all but straight (<paramref name="horAcc"/>, −1..1), so it steers no more.</summary>
    public void Settle(float runnerX, float horAcc)
    {
        if (_holding || Target is not { } t) return;
        if (MathF.Abs(t - runnerX) <= Arrived && MathF.Abs(horAcc) <= StraightEnough) Clear();
    }

    /// <summary>Aims at <paramref name="x"/>, where the runner is: it stops there (a direct pointer let go).</summary>
    public void StopAt(float x)
    {
        Clear();
        Target = x;
    }

    /// <summary>Drops the aim (a new level, a switch of steering mode).</summary>
    public void Clear()
    {
        Target = null;
        _dir = 0;
        _holding = false;
        _held = 0f;
    }
}
