/*
 * Checks what Raycast and OverlapSphere of PhysicsWorld report: which collider, at what distance
 * and in what order, and which ones the layer mask and the trigger setting keep out. A test builds
 * a few boxes and balls at exact distances in a TestRuntime, queries the world and compares node
 * names or counts. Several query right after the build with no step, so new colliders have to be
 * found at once. Others switch nodes off, move them or change their layer between two queries, to
 * see that the answer follows.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

public class PhysicsQueryTests
{
    [Theory]
    [InlineData(2.4f, true)]
    [InlineData(2.5f, true)] // a hit exactly at the maximum distance counts
    [InlineData(2.6f, false)]
    public void Raycast_FaceAtDistanceWithMax2_5_HitsUpToTheMaximum(float faceDistance, bool expected)
    {
        var rt = new TestRuntime();
        // The box is 1 m wide, so its centre lies 0.5 behind the face the ray meets.
        rt.Build(r => r.Box("wall", new Vector3(faceDistance + 0.5f, 0, 0), Vector3.One));

        // The direction is deliberately not unit length: distances are still world units.
        var hit = rt.Runtime.Physics.Raycast(Vector3.Zero, new Vector3(4, 0, 0), 2.5f, LayerMask.All, out var info);

        Assert.Equal(expected, hit);
        // After a miss there is no hit to look at, so the rest holds for hits only.
        if (!expected) return;
        Assert.Equal("wall", info.Collider.Node.Name);
        // Compared to 3 decimals. Were distances counted in lengths of the direction (4, 0, 0), a
        // face at 2.4 would come out as 0.6.
        Assert.Equal(faceDistance, info.Distance, 3);
        Assert.Equal(faceDistance, info.Point.X, 3);
        // The normal points back against the ray, out of the face that was hit.
        Assert.Equal(-1f, info.Normal.X, 3);
    }

    [Theory]
    [InlineData(-1, true, "near")]
    [InlineData(1 << 2, true, "far")]      // the near box's layer is masked out
    [InlineData(-1, false, "far")]         // the near box is a trigger and queries skip triggers
    [InlineData(1 << 5, true, null)]
    public void Raycast_TwoBoxesOnTheRay_ReportsNearestAccepted(int mask, bool hitTriggers, string? expected)
    {
        var rt = new TestRuntime();
        rt.Build(r =>
        {
            // Made before the near box, so taking the first collider made would give the wrong
            // answer. The faces lie at 5.5 and 2.5, both within the ray's 10.
            r.Box("far", new Vector3(0, 0, 6), Vector3.One, layer: 2);
            r.Box("near", new Vector3(0, 0, 3), Vector3.One, layer: 1, trigger: true);
        });
        // A setting of the whole world and not an argument of the query, so it has to be set
        // before the ray is cast.
        rt.Runtime.Physics.QueriesHitTriggers = hitTriggers;

        var hit = rt.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, new LayerMask(mask), out var info);

        // A miss is turned into null, so one comparison covers both outcomes and info is read only
        // after a hit.
        Assert.Equal(expected, hit ? info.Collider.Node.Name : null);
    }

    /// <summary>
    /// What happens to the layer between the two rays; "Lone" is the one collider on the layer
    /// asked for, "Other" starts on a different layer.
    /// </summary>
    public enum LayerEvent { None, SecondJoinsNearer, LoneSwitchedOff, OtherMovedOntoLayerNearer, LoneMovedOffLayer, LoneReplaced }

    // A layer holding one collider is asked of that collider alone; whatever joins, leaves or changes
    // layer must bring the query back to what the whole world holds on that layer.
    [Theory]
    [InlineData(LayerEvent.None, "lone")]
    [InlineData(LayerEvent.SecondJoinsNearer, "second")]
    [InlineData(LayerEvent.LoneSwitchedOff, null)]
    [InlineData(LayerEvent.OtherMovedOntoLayerNearer, "other")]
    [InlineData(LayerEvent.LoneMovedOffLayer, null)]
    [InlineData(LayerEvent.LoneReplaced, "second")]
    public void Raycast_OnALayerOfOneCollider_FollowsWhatJoinsLeavesAndChangesLayer(LayerEvent change, string? expected)
    {
        var rt = new TestRuntime();
        BoxCollider lone = null!;
        BoxCollider other = null!;
        rt.Build(r =>
        {
            // The ray meets this box at 5.5 and the other at 2.5. The other is nearer but on layer
            // 1, so it counts only once it is moved to layer 3.
            lone = r.Box("lone", new Vector3(0, 0, 6), Vector3.One, layer: 3);
            other = r.Box("other", new Vector3(0, 0, 3), Vector3.One, layer: 1);
        });
        var physics = rt.Runtime.Physics;
        var mask = LayerMask.Of(3);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, mask, out _)); // the lone one is remembered

        switch (change)
        {
            case LayerEvent.SecondJoinsNearer:
                // A second Build adds to the running scene. The new face at 3.5 lies before the
                // lone one at 5.5, so an answer from the remembered collider alone would be wrong.
                rt.Build(r => r.Box("second", new Vector3(0, 0, 4), Vector3.One, layer: 3));
                break;
            case LayerEvent.LoneSwitchedOff:
                lone.Node.SetActive(false);
                break;
            case LayerEvent.OtherMovedOntoLayerNearer:
                other.Node.Layer = 3;
                break;
            case LayerEvent.LoneMovedOffLayer:
                lone.Node.Layer = 2;
                break;
            case LayerEvent.LoneReplaced:
                // Switched off first, so the layer goes from one collider to none and back to one.
                // The number is the same as before but the collider is not, so a check of the
                // number alone would miss the change.
                lone.Node.SetActive(false);
                rt.Build(r => r.Box("second", new Vector3(0, 0, 8), Vector3.One, layer: 3));
                break;
        }
        // The changes get a full step before the second ray, so this test doesn't ask for them to
        // show at once.
        rt.Step();

        var hit = physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, mask, out var info);
        Assert.Equal(expected, hit ? info.Collider.Node.Name : null);
    }

    [Fact]
    public void Raycast_OriginInsideACollider_SkipsItAndHitsTheNext()
    {
        var rt = new TestRuntime();
        rt.Build(r =>
        {
            // Reaches 1 to each side of the origin, so the ray starts at its centre and leaves
            // through its face at z 1. That exit doesn't count as a hit either: the distance
            // expected is 5 - 0.5 = 4.5.
            r.Box("around", Vector3.Zero, new Vector3(2, 2, 2));
            r.Box("ahead", new Vector3(0, 0, 5), Vector3.One);
        });

        Assert.True(rt.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, LayerMask.All, out var info));
        Assert.Equal("ahead", info.Collider.Node.Name);
        Assert.Equal(4.5f, info.Distance, 3);
    }

    [Fact]
    public void OverlapSphere_TouchingAndNearMiss_IncludesTouchingInCreationOrder()
    {
        var rt = new TestRuntime();
        rt.Build(r =>
        {
            // Its nearest face is 4.5 away, far outside the radius of 1. Being made first, it
            // would lead the list if it were let in.
            r.Box("far", new Vector3(0, 0, -5), Vector3.One);
            r.Box("touching", new Vector3(1.5f, 0, 0), Vector3.One);     // face at x = 1.00
            r.Box("gap", new Vector3(-1.51f, 0, 0), Vector3.One);        // face at x = -1.01
            r.Sphere("inside", new Vector3(0, 0, 0.5f), 0.2f);
            r.Sphere("grazing", new Vector3(0, 1.5f, 0), 0.5f);           // surface at y = 1.00
        });
        var hits = new List<Collider> { null! }; // stale content must be cleared

        var count = rt.Runtime.Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.All, hits);

        // The list started with one null entry, so three names in the next check also show that it
        // was emptied.
        Assert.Equal(3, count);
        // The order is that of creation and not of distance: "inside" is the nearest of the three
        // and still comes second.
        Assert.Equal(new[] { "touching", "inside", "grazing" }, hits.Names());
    }

    /// <summary>
    /// Bit n of the mask lets layer n in: for layer 3 that is 1 &lt;&lt; 3 = 8, while 16 asks for
    /// layer 4 and 0 for none. -1 has all 32 bits set. The trigger setting matters only for
    /// triggers, so the last row finds its solid box with the setting off.
    /// </summary>
    [Theory]
    [InlineData(3, -1, true, false, 1)]
    [InlineData(3, 1 << 3, true, false, 1)]
    [InlineData(3, 1 << 4, true, false, 0)]          // layer not in the mask
    [InlineData(3, 0, true, false, 0)]
    [InlineData(3, -1, true, true, 1)]               // triggers reported by default
    [InlineData(3, -1, false, true, 0)]              // ... and skipped when switched off
    [InlineData(31, 1 << 31, false, false, 1)]       // the top layer (sign bit) works
    public void OverlapSphere_MaskAndTriggerSetting_Filter(int layer, int mask, bool hitTriggers, bool isTrigger, int expected)
    {
        var rt = new TestRuntime();
        rt.Build(r => r.Box("box", Vector3.Zero, Vector3.One, layer, isTrigger));
        rt.Runtime.Physics.QueriesHitTriggers = hitTriggers;

        Assert.Equal(expected, rt.Runtime.Physics.OverlapSphere(Vector3.Zero, 1f, new LayerMask(mask), new List<Collider>()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Query_NodeDeactivatedThenReactivated_LeavesAndRejoinsTheWorld(bool deactivateParent)
    {
        var rt = new TestRuntime();
        Node parent = null!;
        Node child = null!;
        rt.Build(r =>
        {
            parent = r.CreateNode("parent");
            child = r.CreateNode("box", parent);
            child.AddComponent<BoxCollider>();
        });
        var physics = rt.Runtime.Physics;
        var hits = new List<Collider>();
        // Switching off the parent has to take the child's collider out just as switching off the
        // child itself does.
        var toggled = deactivateParent ? parent : child;

        toggled.SetActive(false);
        // Asked without a step, so the collider has to leave at once; the return is checked after
        // one. The ray from 5 above passes through the origin, where the box lies.
        var whileInactive = (physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.All, hits),
                             physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, LayerMask.All, out _));
        toggled.SetActive(true);
        rt.Step();
        var afterwards = (physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.All, hits),
                          physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, LayerMask.All, out _));

        Assert.Equal((0, false), whileInactive);
        Assert.Equal((1, true), afterwards);
    }

    [Fact]
    public void Query_NodeMovedWithoutAStep_SeesTheNewPose()
    {
        var rt = new TestRuntime();
        BoxCollider box = null!;
        rt.Build(r => box = r.Box("box", Vector3.Zero, Vector3.One));
        rt.Step();
        var physics = rt.Runtime.Physics;
        var hits = new List<Collider>();

        box.Node.Position = new Vector3(10, 0, 0);
        box.Node.LocalScale = new Vector3(4, 1, 1); // now spans x 8..12

        // Nothing may be left at the origin, where the last step had the box.
        Assert.Equal(0, physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.All, hits));
        // The ball reaches from 7 to exactly 8, so it touches the box only if both changes were
        // taken: moved but not scaled, the box would start at 9.5.
        Assert.Equal(1, physics.OverlapSphere(new Vector3(7.5f, 0, 0), 0.5f, LayerMask.All, hits));
        Assert.True(physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, 20f, LayerMask.All, out var hit));
        Assert.Equal(8f, hit.Distance, 3);
    }
}
