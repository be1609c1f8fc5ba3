using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// The keyframed motion of one named joint in a <see cref="PoseClip"/>: curves over clip time (seconds)
/// for the local turn in Euler degrees and for the local offset from the rest position. A missing curve
/// holds that channel at rest. Immutable, so every clone of a character shares one.
/// </summary>
public sealed class JointTrack
{
    /// <summary>A track for the joint named <paramref name="joint"/>; pass only the channels it moves.</summary>
    public JointTrack(string joint, Curve? pitch = null, Curve? yaw = null, Curve? roll = null,
        Curve? offsetX = null, Curve? offsetY = null, Curve? offsetZ = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(joint);
        Joint = joint;
        Pitch = pitch;
        Yaw = yaw;
        Roll = roll;
        OffsetX = offsetX;
        OffsetY = offsetY;
        OffsetZ = offsetZ;
        Length = MathF.Max(MathF.Max(End(pitch), MathF.Max(End(yaw), End(roll))),
            MathF.Max(End(offsetX), MathF.Max(End(offsetY), End(offsetZ))));
        // Each channel either holds one value at every time (missing: 0; one key: its value), or
        // moves and is read by its own reader: a walking limb swings on one axis and holds the others.
        (_pitch, _pitchHeld) = Channel(pitch);
        (_yaw, _yawHeld) = Channel(yaw);
        (_roll, _rollHeld) = Channel(roll);
        (_offsetX, _offsetXHeld) = Channel(offsetX);
        (_offsetY, _offsetYHeld) = Channel(offsetY);
        (_offsetZ, _offsetZHeld) = Channel(offsetZ);
        // A track with no moving channel holds one pose at all times: it is worked out here once
        // instead of six curve reads a frame for every figure that plays it.
        IsStill = _pitch is null && _yaw is null && _roll is null && _offsetX is null && _offsetY is null && _offsetZ is null;
        if (IsStill) _still = Evaluate(0f);
    }

    private readonly JointPose _still;
    private readonly TrackChannel? _pitch, _yaw, _roll, _offsetX, _offsetY, _offsetZ;
    private readonly float _pitchHeld, _yawHeld, _rollHeld, _offsetXHeld, _offsetYHeld, _offsetZHeld;

    /// <summary>True when the track holds one pose at every time (each channel missing or a single key).</summary>
    public bool IsStill { get; }

    /// <summary>The name of the node this track moves, looked up under the animator's node.</summary>
    public string Joint { get; }

    /// <summary>Turn about the joint's x axis, degrees.</summary>
    public Curve? Pitch { get; }

    /// <summary>Turn about the joint's y axis, degrees.</summary>
    public Curve? Yaw { get; }

    /// <summary>Turn about the joint's z axis, degrees.</summary>
    public Curve? Roll { get; }

    /// <summary>Offset along the parent's x axis from the rest position, parent units.</summary>
    public Curve? OffsetX { get; }

    /// <summary>Offset along the parent's y axis from the rest position, parent units.</summary>
    public Curve? OffsetY { get; }

    /// <summary>Offset along the parent's z axis from the rest position, parent units.</summary>
    public Curve? OffsetZ { get; }

    /// <summary>The time of the last key on any channel, seconds.</summary>
    public float Length { get; }

    /// <summary>The joint's pose at clip time <paramref name="t"/> seconds. Allocates nothing.</summary>
    public JointPose Sample(float t) => IsStill ? _still : Evaluate(t);

    // Every channel's value as its curve gives it at t: a held channel is the value its curve
    // gives at every time, a moving one is read as the curve reads itself.
    private JointPose Evaluate(float t) => new(
        new Vector3(_pitch?.Evaluate(t) ?? _pitchHeld, _yaw?.Evaluate(t) ?? _yawHeld, _roll?.Evaluate(t) ?? _rollHeld),
        new Vector3(_offsetX?.Evaluate(t) ?? _offsetXHeld, _offsetY?.Evaluate(t) ?? _offsetYHeld, _offsetZ?.Evaluate(t) ?? _offsetZHeld));

    // A missing channel reads 0 and a one-key curve its key's value, whatever the time (as
    // Curve.Evaluate has it); anything longer moves.
    private static (TrackChannel? Moving, float Held) Channel(Curve? c) => c switch
    {
        null => (null, 0f),
        { Keys.Count: 0 } => (null, 0f),
        { Keys.Count: 1 } => (null, c.Keys[0].Value),
        _ => (new TrackChannel(c), 0f),
    };

    private static float End(Curve? c) => c is null || c.Keys.Count == 0 ? 0f : c.Keys[c.Keys.Count - 1].Time;
}
