namespace TrayRunner.Game;

/// <summary>
/// Cubic Bézier paths laid out with nodes. Each path node carries two handle children: child 0 on
/// the side of the previous node, child 1 on the side of the next one. The segment from A to B has
/// the control points A, A's child 1, B's child 0 and B, all in world positions.
/// </summary>
public static partial class ExtensionMethod
{
    // The largest float below 1: an increment that does not move t off this value would never
    // finish a segment, so it is the one that decides whether sampling can end.
    private const float LastStepBeforeOne = 0.99999994f;
    private const int MaxReservedPoints = 1 << 16;

    /// <summary>The point of the segment <paramref name="node1"/> → <paramref name="node2"/> at <paramref name="t1"/> (not clamped: outside 0..1 it lies on the cubic's continuation).</summary>
    public static Vector3 GetPoint(Node node1, Node node2, float t1)
    {
        ArgumentNullException.ThrowIfNull(node1);
        ArgumentNullException.ThrowIfNull(node2);
        return Bezier(node1.Position, NextHandle(node1).Position, PreviousHandle(node2).Position, node2.Position, t1);
    }

    /// <summary>The unit tangent of the cubic with control points <paramref name="p0"/>…<paramref name="p3"/> at <paramref name="t1"/>; zero where the cubic stands still.</summary>
    public static Vector3 GetTangent(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t1)
    {
        var u = 1f - t1;
        // A third of the derivative, written on the differences of the control points: the same
        // polynomial as on the points themselves, but exactly zero where they coincide instead of
        // rounding noise that would normalise into a random direction.
        var d = u * u * (p1 - p0) + 2f * u * t1 * (p2 - p1) + t1 * t1 * (p3 - p2);
        var lenSq = d.LengthSquared();
        return lenSq > 0f ? d / MathF.Sqrt(lenSq) : Vector3.Zero;
    }

    /// <summary>
    /// Minus the part of <paramref name="upAxisRef"/> across the tangent at <paramref name="t"/>, not
    /// normalised: (0, −1, 0) on a level segment with up (0, 1, 0), zero where the tangent is parallel to it.
    /// </summary>
    public static Vector3 GetNormal(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t, Vector3 upAxisRef)
    {
        var tng = GetTangent(p0, p1, p2, p3, t);
        var binormal = Vector3.Cross(tng, upAxisRef);
        return Vector3.Cross(tng, binormal);
    }

    /// <summary>
    /// The rotation that points a node's forward axis along the segment <paramref name="t1"/> → <paramref name="t2"/>
    /// at <paramref name="t"/> and its up axis as close to <see cref="GetNormal"/> as that allows (so on a
    /// level segment with up +y the node ends up upside down).
    /// </summary>
    public static Quaternion GetOrientation(Node t1, Node t2, float t, Vector3 upAxisRef)
    {
        ArgumentNullException.ThrowIfNull(t1);
        ArgumentNullException.ThrowIfNull(t2);
        Vector3 p0 = t1.Position, p1 = NextHandle(t1).Position, p2 = PreviousHandle(t2).Position, p3 = t2.Position;
        var forward = GetTangent(p0, p1, p2, p3, t);
        var up = GetNormal(p0, p1, p2, p3, t, upAxisRef);
        return QuaternionX.LookRotation(forward, up);
    }

    /// <summary>
    /// A polyline through the whole path: the first node, then per segment the points at t =
    /// <paramref name="increment"/>, 2 × <paramref name="increment"/>, … with the last one clamped to exactly
    /// the segment's end node. Throws for an empty path, a missing node, and an increment that is not
    /// positive or too small to ever reach the end of a segment in single precision.
    /// </summary>
    public static List<Vector3> GetPointsFromCurve(Node[] curvePath, float increment)
    {
        ArgumentNullException.ThrowIfNull(curvePath);
        if (curvePath.Length == 0)
            throw new ArgumentException("A curve path needs at least one node.", nameof(curvePath));
        for (var i = 0; i < curvePath.Length; i++)
            if (curvePath[i] is null)
                throw new ArgumentException($"Node {i} of the curve path is missing.", nameof(curvePath));
        // Repeated float addition stalls once the step falls below half a unit in the last place of
        // t: such a step (or zero, a negative one, NaN) would sample one segment for ever.
        if (float.IsNaN(increment) || !(LastStepBeforeOne + increment > LastStepBeforeOne))
            throw new ArgumentOutOfRangeException(nameof(increment), increment,
                "The increment must be a positive number large enough to move t along a segment (at least 6e-8).");

        // Room for the expected count up front, but never a huge block for a fine sampling of a long path.
        var perSegment = increment >= 1f ? 1.0 : Math.Ceiling(1.0 / increment);
        var expected = (int)Math.Min(MaxReservedPoints, 1.0 + (curvePath.Length - 1) * perSegment);
        var points = new List<Vector3>(expected) { curvePath[0].Position };
        for (var i = 0; i < curvePath.Length - 1; i++)
        {
            var t = 0f;
            while (t < 1f)
            {
                t = MathX.Clamp01(t + increment);
                points.Add(GetPoint(curvePath[i], curvePath[i + 1], t));
            }
        }
        return points;
    }

    /// <summary>
    /// Moves <paramref name="obj"/> along the segment <paramref name="pt1"/> → <paramref name="pt2"/>, its progress
    /// growing by frame time × <paramref name="speed"/> each frame; at the end it stands on <paramref name="pt2"/>.
    /// The path is read anew every frame, so it may move meanwhile.
    /// </summary>
    public static IEnumerator<Wait> MoveObjectOnCurveWithoutRotation(Node obj, Node pt1, Node pt2, float speed)
    {
        CheckCurveMove(obj, pt1, pt2, speed);
        return MoveOnCurve(obj, pt1, pt2, speed, rotate: false, default);
    }

    /// <summary>
    /// As <see cref="MoveObjectOnCurveWithoutRotation"/>, turning <paramref name="obj"/> along the path each
    /// frame by <see cref="GetOrientation"/> with <paramref name="upAxis"/>; the last rotation stays.
    /// </summary>
    public static IEnumerator<Wait> MoveObjectOnCurveWithRotation(Node obj, Node pt1, Node pt2, Vector3 upAxis, float speed)
    {
        CheckCurveMove(obj, pt1, pt2, speed);
        return MoveOnCurve(obj, pt1, pt2, speed, rotate: true, upAxis);
    }

    private static IEnumerator<Wait> MoveOnCurve(Node obj, Node pt1, Node pt2, float speed, bool rotate, Vector3 upAxis)
    {
        var time = obj.Runtime!.Time;
        var lerp = 0f;
        do
        {
            // Not clamped: the last advance may overshoot onto the cubic's continuation before the snap.
            lerp += time.DeltaTime * speed;
            obj.Position = GetPoint(pt1, pt2, lerp);
            if (rotate) obj.Rotation = GetOrientation(pt1, pt2, lerp, upAxis);
            yield return Wait.EndOfFrame;
        }
        while (lerp < 1f);
        obj.Position = pt2.Position;
    }

    // Checked when the task is made, not at its first step, so a bad call fails where it was written.
    private static void CheckCurveMove(Node obj, Node pt1, Node pt2, float speed)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(pt1);
        ArgumentNullException.ThrowIfNull(pt2);
        if (!(speed > 0f) || float.IsInfinity(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A move along a curve needs a finite speed above 0, or it never ends.");
        NextHandle(pt1);
        PreviousHandle(pt2);
    }

    private static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    private static Node NextHandle(Node node) =>
        node.ChildCount > 1 ? node.GetChild(1)
        : throw new ArgumentException($"Path node '{node.Name}' needs a handle towards the next node (child 1).", nameof(node));

    private static Node PreviousHandle(Node node) =>
        node.ChildCount > 0 ? node.GetChild(0)
        : throw new ArgumentException($"Path node '{node.Name}' needs a handle towards the previous node (child 0).", nameof(node));
}
