namespace TrayRunner.Engine;

/// <summary>
/// A pose over time: keyframed tracks for some of a character's joints. A looping clip wraps its time
/// around <see cref="Length"/>; a one-shot clip plays once and then holds its last pose. Joints the clip
/// has no track for stay at rest while it plays. Immutable and shared by every character that uses it.
/// </summary>
public sealed class PoseClip
{
    private readonly JointTrack[] _tracks;

    /// <summary>
    /// A clip named <paramref name="name"/> made of <paramref name="tracks"/>. Its length is the last key
    /// time over all tracks unless <paramref name="length"/> (seconds) is given.
    /// </summary>
    public PoseClip(string name, bool loop, JointTrack[] tracks, float? length = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(tracks);
        if (length is < 0f || length is float l && !float.IsFinite(l))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}': the length must be a finite number of seconds, 0 or more.");
        for (var i = 0; i < tracks.Length; i++)
            if (tracks[i] is null) throw new ArgumentException($"Clip '{name}': track {i} is missing.", nameof(tracks));
        Name = name;
        Loop = loop;
        _tracks = (JointTrack[])tracks.Clone();
        Tracks = Array.AsReadOnly(_tracks);
        var longest = 0f;
        foreach (var t in _tracks) longest = MathF.Max(longest, t.Length);
        Length = length ?? longest;
    }

    /// <summary>The clip's name (for logs).</summary>
    public string Name { get; }

    /// <summary>True when the clip wraps around; false when it plays once and holds its last pose.</summary>
    public bool Loop { get; }

    /// <summary>The clip's duration, seconds (0 for a still pose).</summary>
    public float Length { get; }

    /// <summary>The tracks, one per joint the clip moves.</summary>
    public IReadOnlyList<JointTrack> Tracks { get; }

    internal JointTrack[] TrackArray => _tracks;

    /// <summary>
    /// Where in the clip a state that has played for <paramref name="time"/> seconds is: wrapped for a
    /// looping clip, clamped to 0..<see cref="Length"/> for a one-shot.
    /// </summary>
    public float ClipTime(float time)
    {
        if (!(Length > 0f)) return 0f;
        if (!Loop) return Math.Clamp(time, 0f, Length);
        var t = time % Length;
        return t < 0f ? t + Length : t;
    }
}
