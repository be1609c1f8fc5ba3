namespace TrayRunner.Engine;

/// <summary>
/// The clip pose one animator worked out this frame, left on its controller for the next animator
/// that plays the same state at the same clip time and blend: a crowd started together reads one
/// evaluation instead of each member sampling every track again. It is only ever read by animators
/// of the runtime that wrote it (a controller is shared by every runtime that uses its figures),
/// and only in the frame it was written, while the writer's pose still holds it.
/// </summary>
internal sealed class SharedSample
{
    // Set by the one animator that owns this sample, always to its own runtime.
    public Runtime? Owner;
    public long Frame = -1;
    public int State = -1;
    public float Time;
    public float Weight;
    public JointPose[] Pose = [];

    /// <summary>True when this is a sample of <paramref name="state"/> at <paramref name="time"/> and <paramref name="weight"/>, made in <paramref name="runtime"/>'s frame <paramref name="frame"/>.</summary>
    public bool Matches(Runtime runtime, long frame, int state, float time, float weight, int joints) =>
        ReferenceEquals(Owner, runtime) && Frame == frame && State == state && Time.Equals(time) && Weight.Equals(weight) && Pose.Length == joints;
}
