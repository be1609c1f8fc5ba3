using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TrayRunner.Engine;

// Contacts of a small box lying on, or landing on, a face of a much larger box the game moves (a
// thrown item on the street's ground), worked out here instead of by Jitter's narrow phase. Jitter
// finds such a contact by MPR (EPA as well when the item sinks in a step) and then samples the two
// shapes around the normal for the extra points along the meeting faces: 5–12 µs a pair, which made a
// spill's steps several times dearer than the rest of the frame. Against one flat face the answer is
// exact and cheap: the item's corners below the face are its contact points, each as deep as it sinks,
// and they give the solver the same full manifold the sampled points did.
public sealed partial class PhysicsWorld
{
    // A corner this far above the face counts as touching, as Jitter's own test treats touching
    // shapes: a box at rest keeps its contacts from one step to the next instead of flickering.
    private const float FaceContactSlop = 1e-3f;

    /// <summary>Pairs whose contacts the face shortcut made, and pairs it left to Jitter (for tests and diagnostics).</summary>
    internal long FaceContactPairs { get; private set; }

    internal long FaceContactFallbacks { get; private set; }

    /// <summary>Corners that touched where the pair already held a contact, so nothing was registered for them.</summary>
    internal long FaceContactsHeld { get; private set; }

    /// <summary>
    /// Registers the contacts of a pair that is an awake dynamic box against a box that is not
    /// dynamic, when the small box is wholly within one face of the other and touches, or sinks into,
    /// that face alone. Returns false, having registered nothing, for every other pair: Jitter's own
    /// narrow phase then tests it as before.
    /// </summary>
    private bool TryFaceContacts(RigidBodyShape shapeA, RigidBodyShape shapeB)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        Span<float> depths = stackalloc float[8];
        if (!FaceContactsOf(shapeA, shapeB, corners, depths, out var normal, out var count, out var item, out var face))
        {
            if (item is not null) FaceContactFallbacks++;
            return false;
        }
        FaceContactPairs++;
        if (count == 0) return true;

        // Jitter keys a pair's contacts by its shapes' ids, the smaller first, with the bodies in that
        // order: the same arbiter whether this step's contacts come from here or from Jitter.
        var itemBody = item!.RigidBody;
        var faceBody = face!.RigidBody;
        var itemFirst = item.ShapeId < face.ShapeId;
        var (first, second) = itemFirst ? (itemBody, faceBody) : (faceBody, itemBody);
        _world.GetOrCreateArbiter(Math.Min(item.ShapeId, face.ShapeId), Math.Max(item.ShapeId, face.ShapeId), first, second, out var arbiter);
        // The normal points from the first body towards the second: a positive impulse pushes the
        // second along it. The item's corner is its point; the face's is that corner brought up onto it.
        var n = (itemFirst ? -normal : normal).ToJ();
        ref var held = ref arbiter.Handle.Data;
        var itemAt = itemBody.Position;
        for (var i = 0; i < count; i++)
        {
            var onItem = corners[i];
            // A corner the pair already holds a contact at keeps it: Jitter brought its depth up to
            // date after the last step, and registering it again would only find and refill it.
            if (HoldsContactAt(ref held, itemFirst, itemAt, onItem.ToJ()))
            {
                FaceContactsHeld++;
                continue;
            }
            var onFace = onItem + normal * depths[i];
            if (itemFirst) _world.RegisterContact(arbiter, onItem.ToJ(), onFace.ToJ(), n);
            else _world.RegisterContact(arbiter, onFace.ToJ(), onItem.ToJ(), n);
        }
        return true;
    }

    // Closer than this (world units) to a held contact's point on the item, a corner is that contact.
    private const float HeldContactSlop = 1e-3f;

    /// <summary>Whether the pair's contacts include one whose point on the item lies at <paramref name="corner"/>.</summary>
    private static bool HoldsContactAt(ref ContactData held, bool itemFirst, JVector itemAt, JVector corner)
    {
        var mask = held.UsageMask;
        if ((mask & ContactData.MaskContactAll) == 0) return false;
        return (mask & ContactData.MaskContact0) != 0 && Near(ref held.Contact0, itemFirst, itemAt, corner)
               || (mask & ContactData.MaskContact1) != 0 && Near(ref held.Contact1, itemFirst, itemAt, corner)
               || (mask & ContactData.MaskContact2) != 0 && Near(ref held.Contact2, itemFirst, itemAt, corner)
               || (mask & ContactData.MaskContact3) != 0 && Near(ref held.Contact3, itemFirst, itemAt, corner);
    }

    private static bool Near(ref ContactData.Contact contact, bool itemFirst, JVector itemAt, JVector corner)
    {
        var onItem = itemAt + (itemFirst ? contact.RelativePosition1 : contact.RelativePosition2);
        return (onItem - corner).LengthSquared() < HeldContactSlop * HeldContactSlop;
    }

    /// <summary>
    /// The face shortcut's answer for a pair, registering nothing: false when it does not apply
    /// (<paramref name="item"/> null: not an awake dynamic box against a box that is not dynamic;
    /// otherwise not one face's contact), else the touching corners as <see cref="FaceCorners"/> gives them.
    /// </summary>
    internal static bool FaceContactsOf(RigidBodyShape shapeA, RigidBodyShape shapeB, Span<Vector3> corners, Span<float> depths,
        out Vector3 normal, out int count, out BoxShape? item, out BoxShape? face)
    {
        normal = default;
        count = 0;
        item = null;
        face = null;
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        if (bodyA.MotionType == MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic && shapeA is BoxShape ia && shapeB is BoxShape fb)
        {
            item = ia;
            face = fb;
        }
        else if (bodyB.MotionType == MotionType.Dynamic && bodyA.MotionType != MotionType.Dynamic && shapeB is BoxShape ib && shapeA is BoxShape fa)
        {
            item = ib;
            face = fa;
        }
        else return false;
        var itemBody = item.RigidBody;
        // A sleeping item is Jitter's to wake or leave alone.
        if (!itemBody.IsActive)
        {
            item = null;
            return false;
        }
        var faceBody = face.RigidBody;
        return FaceCorners(item.Size.ToNumerics() * 0.5f, itemBody.Position.ToNumerics(), itemBody.Orientation.ToNumerics(),
            face.Size.ToNumerics() * 0.5f, faceBody.Position.ToNumerics(), faceBody.Orientation.ToNumerics(),
            corners, depths, out normal, out count);
    }

    /// <summary>
    /// The corners of a box (half sizes <paramref name="half"/>, at <paramref name="at"/>, turned by
    /// <paramref name="turn"/>) that touch or sink into one face of a larger box, deepest first, at
    /// most four, with how deep each is (world units; 0 for one just touching) and the face's outward
    /// <paramref name="normal"/>. False when the answer is not one face's: the small box reaches past
    /// the face's edges, or a corner sinks nearer another face than this one.
    /// </summary>
    internal static bool FaceCorners(Vector3 half, Vector3 at, Quaternion turn, Vector3 faceHalf, Vector3 faceAt, Quaternion faceTurn,
        Span<Vector3> corners, Span<float> depths, out Vector3 normal, out int count)
    {
        normal = default;
        count = 0;
        // Everything in the large box's own frame.
        var toLocal = Quaternion.Conjugate(faceTurn);
        var centre = Vector3.Transform(at - faceAt, toLocal);
        var local = toLocal * turn;
        var ax = Vector3.Transform(new Vector3(half.X, 0f, 0f), local);
        var ay = Vector3.Transform(new Vector3(0f, half.Y, 0f), local);
        var az = Vector3.Transform(new Vector3(0f, 0f, half.Z), local);

        // The face the small box's centre stands out from most.
        var axis = 0;
        var beyond = MathF.Abs(centre.X) - faceHalf.X;
        if (MathF.Abs(centre.Y) - faceHalf.Y > beyond)
        {
            axis = 1;
            beyond = MathF.Abs(centre.Y) - faceHalf.Y;
        }
        if (MathF.Abs(centre.Z) - faceHalf.Z > beyond) axis = 2;
        var sign = Component(centre, axis) >= 0f ? 1f : -1f;
        var faceAxis = Component(faceHalf, axis);

        Span<float> kept = stackalloc float[8];
        Span<Vector3> keptAt = stackalloc Vector3[8];
        var touching = 0;
        for (var i = 0; i < 8; i++)
        {
            var c = centre + ((i & 1) != 0 ? ax : -ax) + ((i & 2) != 0 ? ay : -ay) + ((i & 4) != 0 ? az : -az);
            var height = sign * Component(c, axis) - faceAxis;
            // Reaching past an edge of the face: its sides may be touched too.
            var room = float.MaxValue;
            for (var k = 0; k < 3; k++)
            {
                if (k == axis) continue;
                var side = Component(faceHalf, k) - MathF.Abs(Component(c, k));
                if (side < 0f) return false;
                room = MathF.Min(room, side);
            }
            if (height > FaceContactSlop) continue;
            var depth = MathF.Max(0f, -height);
            // Deeper than the way out through a side, or through the whole box: not this face's.
            if (depth >= room || depth >= faceAxis) return false;
            kept[touching] = depth;
            keptAt[touching] = c;
            touching++;
        }
        // More than four corners in: the box lies in deeper than one face's worth of contact.
        if (touching > 4) return false;

        // Deepest first (at most four, so a short insertion sort).
        for (var i = 1; i < touching; i++)
        {
            var d = kept[i];
            var p = keptAt[i];
            var j = i - 1;
            while (j >= 0 && kept[j] < d)
            {
                kept[j + 1] = kept[j];
                keptAt[j + 1] = keptAt[j];
                j--;
            }
            kept[j + 1] = d;
            keptAt[j + 1] = p;
        }
        var outward = axis switch
        {
            0 => new Vector3(sign, 0f, 0f),
            1 => new Vector3(0f, sign, 0f),
            _ => new Vector3(0f, 0f, sign),
        };
        normal = Vector3.Transform(outward, faceTurn);
        for (var i = 0; i < touching; i++)
        {
            corners[i] = Vector3.Transform(keptAt[i], faceTurn) + faceAt;
            depths[i] = kept[i];
        }
        count = touching;
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
