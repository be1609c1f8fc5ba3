/*
 * Checks JointTrack.Sample against a pose put together here from the track's own curves, with
 * exact equality, for tracks whose channels are absent, held or moving. Each row also says whether
 * IsStill must be true, which a single moving channel is enough to prevent.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Animation;

/// <summary>A track that holds one pose is read once; one that moves is read at every time.</summary>
public class JointTrackTests
{
    public static TheoryData<string, JointTrack, bool> Tracks => new()
    {
        { "no channels", new JointTrack("Arm"), true },
        { "held turn and offset", new JointTrack("Arm", pitch: KeyCurves.Hold(30f), offsetY: KeyCurves.Hold(0.1f)), true },
        { "one moving channel among held ones", new JointTrack("Arm", pitch: KeyCurves.Hold(30f), roll: KeyCurves.Wave(1f, 0f, 10f)), false },
        { "a ramp", new JointTrack("Arm", yaw: Curve.Linear(0f, 0f, 1f, 90f)), false },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Sample_AnyTime_MatchesEveryChannelsCurve(string what, JointTrack track, bool still)
    {
        Assert.True(still == track.IsStill, what);
        foreach (var t in new[] { 0f, 0.25f, 0.6f, 1f, 3f })
        {
            // A missing channel counts as zero, so the track without channels must give an
            // all-zero pose at each time.
            var expected = new JointPose(
                new Vector3(track.Pitch?.Evaluate(t) ?? 0f, track.Yaw?.Evaluate(t) ?? 0f, track.Roll?.Evaluate(t) ?? 0f),
                new Vector3(track.OffsetX?.Evaluate(t) ?? 0f, track.OffsetY?.Evaluate(t) ?? 0f, track.OffsetZ?.Evaluate(t) ?? 0f));
            Assert.Equal(expected, track.Sample(t));
        }
    }
}
