using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>
/// What Jitter is given to do: only pairs that may make a contact reach its pair table, colliders the
/// game moves sleep in it unless a dynamic body is near, and queries and small write-back drift leave
/// bodies where physics put them. Each case shows what a player would see go wrong without it.
/// </summary>
public class PhysicsJitterWorkTests
{
    private const float Dt = 1f / 60f;

    public enum Scene { TwoStillBoxes, TriggerOverStill, TriggerOverBody, BodyOnGround, TwoBodiesInTheAir, TwoBodiesOneKeepsOut }

    // Two still boxes, or a trigger over anything, can never make a contact; a body on the ground can,
    // and so can two bodies in the air that overlap, unless one of them keeps out of other bodies.
    [Theory]
    [InlineData(Scene.TwoStillBoxes, 0)]
    [InlineData(Scene.TriggerOverStill, 0)]
    [InlineData(Scene.TriggerOverBody, 1)] // the body's pair with the ground, not the trigger's
    [InlineData(Scene.BodyOnGround, 1)]
    [InlineData(Scene.TwoBodiesInTheAir, 1)]
    [InlineData(Scene.TwoBodiesOneKeepsOut, 0)]
    public void PairTable_HoldsOnlyPairsThatMayMakeAContact(Scene scene, int pairs)
    {
        var rt = new TestRuntime();
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var upper = r.Box("upper", new Vector3(0, 0.5f, 0), Vector3.One, trigger: scene == Scene.TriggerOverStill);
            if (scene is Scene.TriggerOverBody or Scene.BodyOnGround) upper.Node.AddComponent<RigidBody>();
            if (scene == Scene.TriggerOverBody) r.Box("trigger", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2), trigger: true);
            if (scene is Scene.TwoBodiesInTheAir or Scene.TwoBodiesOneKeepsOut)
            {
                upper.Node.Position = new Vector3(0, 5f, 0);
                upper.Node.AddComponent<RigidBody>(b => b.CollidesWithBodies = scene == Scene.TwoBodiesInTheAir);
                r.Box("beside", new Vector3(0.5f, 5f, 0), Vector3.One).Node.AddComponent<RigidBody>();
            }
        });
        rt.Step(3);

        Assert.Equal(pairs, rt.Runtime.Physics.JitterWorld.DynamicTree.HashSetInfo.Count);
    }

    [Fact]
    public void StillAndMovingColliders_FarFromBodies_SleepInJitter_AndStillEnterTriggers()
    {
        var rt = new TestRuntime();
        EntryLog log = null!;
        BoxCollider mover = null!;
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            var gate = r.Box("gate", new Vector3(0, 1.5f, 5), new Vector3(4, 2, 0.5f), trigger: true);
            log = gate.Node.AddComponent<EntryLog>();
            mover = r.Box("runner", new Vector3(0, 1, 0), new Vector3(0.5f, 1, 0.5f));
            mover.Node.AddComponent<Mover>(m => m.Velocity = new Vector3(0, 0, 6));
            // A body drifting far away in the air keeps Jitter's step running every frame.
            var ball = r.Sphere("ball", new Vector3(80, 10, 80), 0.5f);
            ball.Node.AddComponent<RigidBody>(b =>
            {
                b.UseGravity = false;
                b.Velocity = new Vector3(0, 0, 1);
            });
        });
        var physics = rt.Runtime.Physics;
        var stepsBefore = physics.WorldSteps;

        rt.Step(60);

        Assert.Equal(60, physics.WorldSteps - stepsBefore);
        Assert.Equal(new[] { "runner" }, log.Entries);
        var awake = new List<string>();
        foreach (var body in physics.JitterWorld.RigidBodies.Active)
            if (body.Tag is Collider c) awake.Add(c.Node.Name);
        Assert.Equal(new[] { "ball" }, awake);
    }

    public enum Change { Joins, ComesBack, JumpsFar }

    // Colliders that join, come back from parking, or are put down far away while no dynamic body is
    // awake stay asleep in Jitter when a body is thrown elsewhere: left to wake at the first step Jitter
    // runs, they all woke in a spill's first step and fell asleep together a few steps later.
    [Theory]
    [InlineData(Change.Joins)]
    [InlineData(Change.ComesBack)]
    [InlineData(Change.JumpsFar)]
    public void CollidersChangedWhileNothingMoves_StayAsleepWhenABodyIsThrownElsewhere(Change change)
    {
        var rt = new TestRuntime();
        var props = new List<BoxCollider>();
        RigidBody thrown = null!;
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            for (var i = 0; i < 4; i++) props.Add(r.Box($"prop {i}", new Vector3(40 + 2 * i, 0.5f, 40), Vector3.One));
            // Floating, touching nothing, until it is thrown.
            var item = r.Box("item", new Vector3(-40, 10f, -40), Vector3.One);
            thrown = item.Node.AddComponent<RigidBody>(b => b.UseGravity = false);
        });
        // The item falls asleep where it floats: from here on nothing is awake in Jitter.
        rt.Step(150);
        var physics = rt.Runtime.Physics;
        Assert.Empty(Awake(physics));
        foreach (var p in props) p.Enabled = change != Change.ComesBack;
        rt.Step();
        for (var i = 0; i < props.Count; i++)
        {
            switch (change)
            {
                case Change.Joins:
                    rt.Runtime.CreateNode($"new {i}").AddComponent<BoxCollider>().Node.Position = new Vector3(60 + 2 * i, 0.5f, 60);
                    break;
                case Change.ComesBack:
                    props[i].Enabled = true;
                    break;
                case Change.JumpsFar:
                    props[i].Node.Position += new Vector3(0, 0, 8);
                    break;
            }
        }
        rt.Step(3);
        var steps = physics.WorldSteps;

        thrown.Velocity = new Vector3(0, 3, 0);
        rt.Step();

        Assert.Equal(steps + 1, physics.WorldSteps);
        Assert.Equal(new[] { "item" }, Awake(physics));
    }

    private static List<string> Awake(PhysicsWorld physics)
    {
        var awake = new List<string>();
        foreach (var body in physics.JitterWorld.RigidBodies.Active)
            if (body.Tag is Collider c) awake.Add(c.Node.Name);
        return awake;
    }

    [Fact]
    public void Mover_ReachingAnAwakeBody_PushesIt()
    {
        var rt = new TestRuntime();
        Node crate = null!;
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            crate = r.Box("crate", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f)).Node;
            crate.AddComponent<RigidBody>();
            var pusher = r.Box("pusher", new Vector3(-6, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f));
            pusher.Node.AddComponent<Mover>(m => m.Velocity = new Vector3(4, 0, 0));
        });

        rt.Step(120);

        // The pusher ends at x = 2; the crate is shoved ahead of it, not passed through.
        Assert.True(crate.Position.X > 2f, $"crate at x {crate.Position.X}");
    }

    [Fact]
    public void Query_OnOtherLayers_LeavesAMovedColliderQueued_ASecondQueryOnItsLayerSeesItMoved()
    {
        var rt = new TestRuntime();
        BoxCollider prop = null!;
        rt.Build(r => prop = r.Box("prop", Vector3.Zero, Vector3.One, layer: 3));
        rt.Step();
        var physics = rt.Runtime.Physics;
        var hits = new List<Collider>();

        prop.Node.Position = new Vector3(10, 0, 0);
        physics.OverlapSphere(new Vector3(10, 0, 0), 1f, LayerMask.Of(1), hits);
        var rePosedByOtherLayers = physics.RePosedLastSync;
        physics.OverlapSphere(new Vector3(10, 0, 0), 1f, LayerMask.Of(3), hits);

        Assert.Equal(0, rePosedByOtherLayers);
        Assert.Equal(1, physics.RePosedLastSync);
        Assert.Equal(new[] { "prop" }, hits.Names());
    }

    // A collider moved and then put on another layer while queued: a query on the new layer must
    // still bring it to where it moved (the queue remembers which layers it holds).
    [Fact]
    public void Query_AfterAQueuedCollidersLayerChanged_SeesItMovedOnItsNewLayer()
    {
        var rt = new TestRuntime();
        BoxCollider prop = null!;
        BoxCollider other = null!;
        rt.Build(r =>
        {
            prop = r.Box("prop", Vector3.Zero, Vector3.One, layer: 3);
            other = r.Box("other", new Vector3(-20, 0, 0), Vector3.One, layer: 1);
        });
        rt.Step();
        var physics = rt.Runtime.Physics;
        var hits = new List<Collider>();

        prop.Node.Position = new Vector3(10, 0, 0);
        other.Node.Position = new Vector3(-30, 0, 0);
        physics.OverlapSphere(new Vector3(-30, 0, 0), 1f, LayerMask.Of(1), hits);
        Assert.Equal(new[] { "other" }, hits.Names());
        prop.Node.Layer = 5;
        hits.Clear();
        physics.OverlapSphere(new Vector3(10, 0, 0), 1f, LayerMask.Of(5), hits);

        Assert.Equal(new[] { "prop" }, hits.Names());
    }

    // A thrown item is put back each frame by what its tray moved; the float error of that must not
    // count as placing it (a teleport drops its contacts), but a real move of the node still does.
    [Theory]
    [InlineData(0.0001f, false)]
    [InlineData(0.5f, true)]
    public void DynamicBody_NodeMovedByTheGame_IsPlacedOnlyBeyondFloatError(float offset, bool placed)
    {
        var rt = new TestRuntime();
        RigidBody ball = null!;
        rt.Build(r =>
        {
            var s = r.Sphere("ball", new Vector3(0, 5, 0), 0.25f);
            ball = s.Node.AddComponent<RigidBody>(b =>
            {
                b.UseGravity = false;
                b.Velocity = new Vector3(1, 0, 0);
            });
        });
        rt.Step(2);
        Assert.True(ball.TryGetCentreOfMass(out var before));

        ball.Node.Position += new Vector3(offset, 0, 0);
        rt.Step();
        Assert.True(ball.TryGetCentreOfMass(out var after));

        var flown = before.X + Dt;
        Assert.Equal(placed ? flown + offset : flown, after.X, 1e-5f);
    }

    // A crate dropped 0.1 units lands at once and is still after a few frames; it sleeps (and costs
    // nothing) after its SleepAfter, together with the ground it rests on, and not before.
    [Theory]
    [InlineData(0.2f, 30, true)]
    [InlineData(1f, 30, false)]
    [InlineData(1f, 90, true)]
    public void DynamicBody_StillOnTheGround_SleepsAfterItsSleepAfter(float sleepAfter, int frames, bool asleep)
    {
        var rt = new TestRuntime();
        BoxCollider crate = null!;
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            crate = r.Box("crate", new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            crate.Node.AddComponent<RigidBody>(b => b.SleepAfter = sleepAfter);
        });

        rt.Step(frames);

        Assert.Equal(asleep, !crate.Body!.IsActive);
        Assert.Equal(0.25f, crate.Node.Position.Y, 0.02f);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void SleepAfter_NegativeOrNotANumber_IsRefused(float seconds)
    {
        var rt = new TestRuntime();
        RigidBody body = null!;
        rt.Build(r => body = r.Box("crate", Vector3.Zero, Vector3.One).Node.AddComponent<RigidBody>());

        Assert.Throws<ArgumentOutOfRangeException>(() => body.SleepAfter = seconds);
        Assert.Equal(1f, body.SleepAfter);
    }
}
