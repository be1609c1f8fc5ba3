using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace TrayRunner.Engine;

/// <summary>
/// Room ahead for a leaf the game places itself in Jitter's tree. Jitter widens a leaf only for a body
/// its own step moves (by the body's velocity); a leaf put in again for a placed body fits its shape
/// exactly, so a collider that moves a little every frame was put in again every frame, two walks of
/// the tree each time. Widened ahead of its move (the tree's other boxes refitted, and the pairs the
/// wider box meets noted, as Jitter does for its own), the leaf holds it for several frames.
/// </summary>
internal static class TreeLeafRoom
{
    // Frames of the same move the widened leaf holds.
    private const float FramesAhead = 8f;

    // A little room on every side, for a turn on the spot or a wobble.
    private const float Margin = 0.02f;

    /// <summary>
    /// Re-inserts <paramref name="shape"/>'s leaf, widened along <paramref name="move"/> (world units,
    /// the move it just made), and to hold any turn when <paramref name="turning"/>.
    /// </summary>
    internal static void Update(DynamicTree tree, IDynamicTreeProxy shape, JVector move, bool turning)
    {
        tree.Update(shape);
        var box = shape.WorldBoundingBox;
        if (turning)
        {
            // Turning, its box swells and shrinks; the box round the ball that holds the shape holds every turn.
            var centre = (box.Min + box.Max) * 0.5f;
            var reach = new JVector((box.Max - box.Min).Length() * 0.5f);
            box.Min = JVector.Min(box.Min, centre - reach);
            box.Max = JVector.Max(box.Max, centre + reach);
        }
        var ahead = move * FramesAhead;
        if (ahead.X < 0f) box.Min.X += ahead.X; else box.Max.X += ahead.X;
        if (ahead.Y < 0f) box.Min.Y += ahead.Y; else box.Max.Y += ahead.Y;
        if (ahead.Z < 0f) box.Min.Z += ahead.Z; else box.Max.Z += ahead.Z;
        box.Min -= new JVector(Margin);
        box.Max += new JVector(Margin);
        // The pairs the leaf's exact box met were noted by the re-insert; the wider box may meet more.
        Widen(tree, shape, in box);
    }

    /// <summary>
    /// Widens, in place, the leaf of a body just thrown (its shape entered the tree with an exact box a
    /// moment ago) to hold its flight for <paramref name="seconds"/>: the arc from its
    /// <paramref name="velocity"/> (units a second) under <paramref name="gravity"/>, with room for any
    /// tumble. The proxy is made active now, as the next step would make it; activated there, it would
    /// be put in the tree a second time, at once, with a box for a tenth of a second of straight flight.
    /// </summary>
    internal static void Flight(DynamicTree tree, IDynamicTreeProxy shape, JVector velocity, JVector gravity, float seconds)
    {
        tree.ActivateProxy(shape);
        var box = shape.WorldBoundingBox;
        var centre = (box.Min + box.Max) * 0.5f;
        var reach = new JVector((box.Max - box.Min).Length() * 0.5f + Margin);
        // Where the arc goes along each axis: its ends, and its top when it turns within the time.
        var end = velocity * seconds + gravity * (0.5f * seconds * seconds);
        var low = JVector.Min(JVector.Zero, end);
        var high = JVector.Max(JVector.Zero, end);
        Turn(velocity.X, gravity.X, seconds, ref low.X, ref high.X);
        Turn(velocity.Y, gravity.Y, seconds, ref low.Y, ref high.Y);
        Turn(velocity.Z, gravity.Z, seconds, ref low.Z, ref high.Z);
        box.Min = centre - reach + low;
        box.Max = centre + reach + high;
        Nodes(tree)[shape.NodePtr].ForceUpdate = false;
        Widen(tree, shape, in box);
    }

    // Gives the shape's leaf the wider box, refits the boxes above it, and notes the pairs it meets,
    // as Jitter does for a leaf its own step widens.
    private static void Widen(DynamicTree tree, IDynamicTreeProxy shape, in JBoundingBox box)
    {
        var leaf = shape.NodePtr;
        ref var node = ref Nodes(tree)[leaf];
        node.ExpandedBox = new TreeBox(in box);
        RefitAncestors(tree, node.Parent);
        if (tree.Root != leaf) OverlapCheckAdd(tree, tree.Root, leaf);
    }

    // The turning point of v t + g t² / 2 on one axis, when it comes within the time.
    private static void Turn(float v, float g, float seconds, ref float low, ref float high)
    {
        if (g == 0f) return;
        var t = -v / g;
        if (!(t > 0f && t < seconds)) return;
        var top = v * t + 0.5f * g * t * t;
        low = MathF.Min(low, top);
        high = MathF.Max(high, top);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    private static extern ref DynamicTree.Node[] Nodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "RefitAncestors")]
    private static extern void RefitAncestors(DynamicTree tree, int node);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OverlapCheckAdd")]
    private static extern void OverlapCheckAdd(DynamicTree tree, int index, int node);
}
