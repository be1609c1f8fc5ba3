/*
 * Checks when a trigger collider reports that another collider has come into it, and in what
 * order. Each test builds a small scene through TestRuntime, runs it with Step, and compares the
 * collider names gathered by an EntryLog on the trigger's node. Nothing here empties that log, so
 * an expected list is the whole history of a test, and a name repeated or missing fails it.
 * Changes made between steps are looked at by a later Step, so a Step has to come between the
 * change and the reading of the log.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

public class PhysicsTriggerTests
{
    /// <summary>
    /// The log sits on the same node as the box, so callers can also reach the trigger through
    /// log.Node.
    /// </summary>
    private static EntryLog Trigger(Runtime r, Vector3 position, Vector3 size)
    {
        var t = r.Box("trigger", position, size, trigger: true);
        return t.Node.AddComponent<EntryLog>();
    }

    /// <summary>
    /// The box covers z 4.5 to 5.5, so a ball of radius 0.3 overlaps it while its centre is between
    /// 4.2 and 5.8. At 6 units a second it moves 0.1 units in a frame of 1/60 s and 0.24 in one of
    /// 1/25 s, so even the longest frame leaves several frames inside, and only one of them may
    /// report.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 240f)] // most frames run no fixed step at all
    [InlineData(1f / 25f)]
    public void Trigger_KinematicColliderMovedByItsNode_EntersExactlyOnce(float dt)
    {
        var rt = new TestRuntime();
        EntryLog log = null!;
        rt.Build(r =>
        {
            log = Trigger(r, new Vector3(0, 0, 5), new Vector3(2, 2, 1));
            var runner = r.Sphere("runner", Vector3.Zero, 0.3f);
            runner.Node.AddComponent<Mover>(m => m.Velocity = new Vector3(0, 0, 6));
        });

        rt.Step((int)(2f / dt), dt); // twelve units: through the trigger and well past it

        Assert.Equal(new[] { "runner" }, log.Entries);
    }

    [Fact]
    public void Trigger_TwoCollidersEnterInOneStep_TwoEntriesInCreationOrder()
    {
        var rt = new TestRuntime();
        EntryLog log = null!;
        SphereCollider b = null!, a = null!;
        rt.Build(r =>
        {
            // Created "b" first, and placed deeper: neither name nor position decides the order.
            b = r.Sphere("b", new Vector3(1, 0, -10), 0.3f);
            log = Trigger(r, Vector3.Zero, new Vector3(4, 4, 4));
            a = r.Sphere("a", new Vector3(-1, 0, -10), 0.3f);
        });
        // Both balls are still ten units away here, so the next step is the one in which they
        // arrive together.
        rt.Step();
        Assert.Empty(log.Entries);

        // The ball a is moved before b, so the expected order b, a cannot come from the order of
        // the moves.
        a.Node.Position = new Vector3(-1.5f, 0, 0);
        b.Node.Position = new Vector3(0.5f, 0, 0);
        rt.Step();

        Assert.Equal(new[] { "b", "a" }, log.Entries);
    }

    // Two colliders moved far apart in one frame: a trigger by each is entered; one lying between them,
    // within the box round both but reached by neither, keeps what stood in it and gains nothing; one
    // past both is left alone.
    [Fact]
    public void Trigger_TwoMovedFarApart_EachEntersItsOwnAndTheTriggersBetweenAndBeyondKeepTheirPairs()
    {
        var rt = new TestRuntime();
        EntryLog left = null!, between = null!, right = null!, beyond = null!;
        SphereCollider a = null!, b = null!;
        rt.Build(r =>
        {
            left = Trigger(r, new Vector3(-6, 0, 0), new Vector3(2, 2, 2));
            between = Trigger(r, new Vector3(0, 0, 0), new Vector3(2, 2, 2));
            right = Trigger(r, new Vector3(6, 0, 0), new Vector3(2, 2, 2));
            beyond = Trigger(r, new Vector3(0, 0, 30), new Vector3(2, 2, 2));
            // Inside the middle box from the first step: if its pair were wrongly dropped and
            // found again, a second "still" would show in the log.
            r.Sphere("still", new Vector3(0, 0, 0.3f), 0.3f);
            r.Sphere("still far", new Vector3(0, 0, 30.3f), 0.3f);
            a = r.Sphere("a", new Vector3(-6, 0, -5), 0.3f);
            b = r.Sphere("b", new Vector3(6, 0, -5), 0.3f);
        });
        rt.Step();
        Assert.Equal(new[] { "still" }, between.Entries);
        Assert.Equal(new[] { "still far" }, beyond.Entries);

        // The box round both balls now runs from x -6.3 to 6.3 and so covers the middle trigger at
        // -1 to 1, though the edge of each ball stays 4.7 units away from it.
        a.Node.Position = new Vector3(-6, 0, 0.5f);
        b.Node.Position = new Vector3(6, 0, -0.5f);
        rt.Step();
        // Moved on again: the still ones stay in, and come in anew only after they left.
        a.Node.Position = new Vector3(-6.2f, 0, 0.4f);
        rt.Step();

        Assert.Equal(new[] { "a" }, left.Entries);
        Assert.Equal(new[] { "b" }, right.Entries);
        Assert.Equal(new[] { "still" }, between.Entries);
        Assert.Equal(new[] { "still far" }, beyond.Entries);
    }

    [Fact]
    public void Trigger_StayInsideThenLeaveAndReturn_ReportsEachEntry()
    {
        var rt = new TestRuntime();
        EntryLog log = null!;
        SphereCollider ball = null!;
        rt.Build(r =>
        {
            log = Trigger(r, Vector3.Zero, new Vector3(2, 2, 2));
            ball = r.Sphere("ball", new Vector3(0, 0, 0.2f), 0.3f);
        });
        var counts = new List<int>();

        rt.Step(10);                                  // inside from the start: one entry, however long it stays
        counts.Add(log.Entries.Count);
        // Well past the face at z 1, so the pair must end. The steps run out here matter: with
        // none between leaving and returning, no pass would see the ball outside.
        ball.Node.Position = new Vector3(0, 0, 5);
        rt.Step(3);
        counts.Add(log.Entries.Count);
        ball.Node.Position = new Vector3(0, 0, -0.5f);
        rt.Step(3);
        counts.Add(log.Entries.Count);

        Assert.Equal(new[] { 1, 1, 2 }, counts);
    }

    [Fact]
    public void Trigger_LayersSetNotToCollide_ReportsNothing()
    {
        var rt = new TestRuntime();
        EntryLog log = null!;
        rt.Build(r =>
        {
            log = Trigger(r, Vector3.Zero, new Vector3(2, 2, 2));
            r.Sphere("ball", Vector3.Zero, 0.3f, layer: 7);
        });
        // Set before the first step, because the ball starts at the trigger's centre and would be
        // entered on the first pass.
        rt.Runtime.Physics.SetLayerCollision(0, 7, false);

        rt.Step(3);

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Trigger_DynamicBodyFallsIntoIt_EntersOnceAndIsNotPushed()
    {
        var rt = new TestRuntime();
        EntryLog log = null!;
        SphereCollider ball = null!;
        rt.Build(r =>
        {
            log = Trigger(r, Vector3.Zero, new Vector3(4, 1, 4));
            // The ball's underside starts at y 1.75 and the trigger's top is at 0.5, so only the
            // fall can bring about the entry.
            ball = r.Sphere("ball", new Vector3(0, 2, 0), 0.25f);
            ball.Node.AddComponent<RigidBody>();
        });

        rt.Step(60);

        Assert.Equal(new[] { "ball" }, log.Entries);
        // The trigger's underside is at y -0.5, so a ball of radius 0.25 is clear of it below
        // -0.75. One held up by the box would rest near y 0.75 instead.
        Assert.True(ball.Node.Position.Y < -1f, $"fell through the trigger, at {ball.Node.Position.Y}");
    }

    [Fact]
    public void Trigger_ColliderOnItsOwnNodeOrChild_IsNotAnEntry()
    {
        var rt = new TestRuntime();
        EntryLog log = null!;
        rt.Build(r =>
        {
            // All three balls share the trigger's centre, so overlap alone would give three
            // entries. The stranger proves that the trigger does report, and so that the other two
            // are left out for the node they belong to.
            log = Trigger(r, Vector3.Zero, new Vector3(2, 2, 2));
            log.Node.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            r.CreateNode("child", log.Node).AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            r.Sphere("stranger", Vector3.Zero, 0.5f);
        });

        rt.Step(3);

        Assert.Equal(new[] { "stranger" }, log.Entries);
    }

    /// <summary>Spins its node about the vertical on the spot, like a pickup waiting on the street.</summary>
    private sealed class Spinner : Component
    {
        protected override void OnUpdate() => Node.Rotate(new Vector3(0, 180f * Time.DeltaTime, 0));
    }

    // A still ball inside a still trigger, whose pair does not count until something other than a
    // move changes: neither collider goes anywhere, and the entry must still come.
    public static TheoryData<string> StillPairChanges => new() { "layer", "layer matrix", "reparent", "reparent spinning", "reactivate" };

    /// <summary>
    /// Each name picks both the starting state that keeps the pair from counting and the one change
    /// that ends it. A new name needs both: without a case in the switch nothing would change, and
    /// the final check for an entry would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(StillPairChanges))]
    public void Trigger_StillPairBeginsToCountWithoutAMove_EntersOnTheNextPass(string change)
    {
        var rt = new TestRuntime();
        EntryLog log = null!;
        SphereCollider ball = null!;
        rt.Build(r =>
        {
            log = Trigger(r, Vector3.Zero, new Vector3(2, 2, 2));
            // Layer 7 keeps the pair apart in the two layer cases. The others use layer 0, so the
            // layer setting made below does not touch them.
            ball = r.Sphere("ball", new Vector3(0.2f, 0, 0), 0.3f, layer: change is "layer" or "layer matrix" ? 7 : 0);
            if (change.StartsWith("reparent")) ball.Node.SetParent(log.Node);
            // A ball turning on the spot stays where the world had it: only its line of parents changes.
            if (change == "reparent spinning") ball.Node.AddComponent<Spinner>();
        });
        rt.Runtime.Physics.SetLayerCollision(0, 7, false);
        if (change == "reactivate") ball.Node.SetActive(false);
        // Several passes must find the pair and leave it out, so that the entry checked later can
        // only come from the change.
        rt.Step(5);
        Assert.Empty(log.Entries);

        switch (change)
        {
            case "layer": ball.Node.Layer = 0; break;
            case "layer matrix": rt.Runtime.Physics.SetLayerCollision(0, 7, true); break;
            case "reparent" or "reparent spinning": ball.Node.SetParent(null); break;
            case "reactivate": ball.Node.SetActive(true); break;
        }
        rt.Step(5);

        Assert.Equal(new[] { "ball" }, log.Entries);
        // An entry caused by a move would satisfy the check above, so this one makes sure the
        // change left the ball in place, within rounding.
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0, 0), ball.Node.Position) < 1e-5f, $"the ball moved to {ball.Node.Position}");
    }

    [Fact]
    public void Trigger_StillPairStopsCountingByLayer_EntersAgainWhenItCountsOnceMore()
    {
        var rt = new TestRuntime();
        EntryLog log = null!;
        SphereCollider ball = null!;
        rt.Build(r =>
        {
            log = Trigger(r, Vector3.Zero, new Vector3(2, 2, 2));
            ball = r.Sphere("ball", Vector3.Zero, 0.3f);
        });
        rt.Runtime.Physics.SetLayerCollision(0, 7, false);
        rt.Step(3);
        // The ball stays put, but layers 0 and 7 do not collide, so the pair has to end here.
        // Going back to layer 0 then begins a new one, which gives the second entry.
        ball.Node.Layer = 7;
        rt.Step(3);
        ball.Node.Layer = 0;
        rt.Step(3);

        Assert.Equal(new[] { "ball", "ball" }, log.Entries);
    }

    [Fact]
    public void Trigger_BallTriggerSpinningOnTheSpot_StillGuestEntersOnceAndWalkerOnce()
    {
        var rt = new TestRuntime();
        EntryLog log = null!;
        rt.Build(r =>
        {
            var pickup = r.Sphere("pickup", new Vector3(0, 0, 5), 0.45f, trigger: true);
            pickup.Node.AddComponent<Spinner>();
            log = pickup.Node.AddComponent<EntryLog>();
            // Wholly inside the pickup: 0.2 from its centre plus a radius of 0.1 is less than
            // 0.45. Turning a ball does not change the space it fills, so the spin must not enter
            // the guest again.
            r.Sphere("guest", new Vector3(0, 0.2f, 5), 0.1f);
            // Half its depth is 0.35, so it meets the pickup near z 4.2 and leaves near 5.8. The
            // guest is inside from the start and therefore comes first in the log.
            var runner = r.Box("runner", Vector3.Zero, new Vector3(0.8f, 1.8f, 0.7f));
            runner.Node.AddComponent<Mover>(m => m.Velocity = new Vector3(0, 0, 6));
        });

        rt.Step(120); // the runner walks twelve units, through the pickup and past it

        Assert.Equal(new[] { "guest", "runner" }, log.Entries);
    }
}
