/*
 * Pins how rigid bodies respond to forces, gravity and ground contact, and what happens to the
 * physics world when bodies, colliders or scenes go away. Each test builds a small scene in a
 * fresh runtime, applies its action, usually advances some steps, then reads the result from the
 * body's velocity, its node's position or an overlap query. Expected numbers come from simple
 * mechanics, so the tolerances leave room for stepwise integration. No state is shared between
 * tests apart from one step-length constant.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

public class PhysicsRigidBodyTests
{
    /// <summary>
    /// Scales the expected values of the Force rows and drives the runtime directly in the scene
    /// test; it has to equal the fixed step that Force mode applies, or those rows fail. It must
    /// stay const to be usable in attribute arguments.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>A floating body of mass 2 at <paramref name="at"/>, gravity off, so only the push moves it.</summary>
    private static RigidBody FloatingBody(TestRuntime rt, Vector3 at)
    {
        // Assigned inside the build callback, so the callback must have run by the time Build
        // returns.
        RigidBody body = null!;
        rt.Build(r =>
        {
            var s = r.Sphere("body", at, 0.25f);
            body = s.Node.AddComponent<RigidBody>(b => { b.Mass = 2f; b.UseGravity = false; });
        });
        return body;
    }

    // Explosion of strength 100, radius 10, at the origin, on a body of mass 2.
    // The falloff distance is measured from the real centre; the modifier only bends the direction.
    [Theory]
    [InlineData(3f, 0f, 0f, ForceMode.Impulse, 35f, 0f)]                 // 100 × 0.7 / 2 along +x
    [InlineData(3f, 0f, 0f, ForceMode.Force, 35f * Step, 0f)]            // the same force for one fixed step
    [InlineData(3f, 0f, 2f, ForceMode.Impulse, 29.1218f, 19.4145f)]      // from (0, −2, 0): along (3, 2)/√13
    [InlineData(3f, 0f, 2f, ForceMode.Force, 29.1218f * Step, 19.4145f * Step)]
    [InlineData(0f, 0f, 0f, ForceMode.Impulse, 0f, 50f)]                 // at the centre: straight up, full strength
    [InlineData(0f, -2f, 2f, ForceMode.Impulse, 0f, 40f)]                // at the lowered centre: straight up, 100 × 0.8
    [InlineData(0f, 9f, 2f, ForceMode.Impulse, 0f, 5f)]                  // 9 from the real centre (11 from the lowered one)
    [InlineData(10f, 0f, 0f, ForceMode.Impulse, 0f, 0f)]                 // exactly at the radius: nothing
    [InlineData(0f, 12f, 2f, ForceMode.Impulse, 0f, 0f)]                 // beyond it
    public void AddExplosionForce_PositionModifierAndMode_ChangesVelocityAsPinned(
        float x, float y, float upwardsModifier, ForceMode mode, float expectedVx, float expectedVy)
    {
        var rt = new TestRuntime();
        var body = FloatingBody(rt, new Vector3(x, y, 0));

        // Velocity is read below with no step in between, so the push must show at once, in Force
        // mode too. With the body at (3, 0) and modifier 2, the distance stays 3, the falloff is 1
        // − 3/10 = 0.7 and the speed 100 × 0.7 / 2 = 35; the direction (3, 2)/√13 splits that into
        // 29.12 and 19.41.
        body.AddExplosionForce(100f, Vector3.Zero, 10f, upwardsModifier, mode);

        Assert.Equal(expectedVx, body.Velocity.X, 1e-3f);
        Assert.Equal(expectedVy, body.Velocity.Y, 1e-3f);
        Assert.Equal(0f, body.Velocity.Z, 1e-3f);
    }

    [Fact]
    public void AddExplosionForce_BodyWithoutCollider_DoesNothing()
    {
        var rt = new TestRuntime();
        RigidBody body = null!;
        rt.Build(r => body = r.CreateNode("bare").AddComponent<RigidBody>());

        // At the centre of this same blast the sphere of mass 2 above gains 50 upwards, so the
        // zero expected here comes from the missing collider, not from a weak push.
        body.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);

        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void AddForce_ImpulseThenSteps_NodeFollowsTheBody()
    {
        var rt = new TestRuntime();
        var body = FloatingBody(rt, Vector3.Zero);

        body.AddForce(new Vector3(0, 0, 6), ForceMode.Impulse); // 3 units per second with mass 2
        rt.Step(60);

        // The last argument is a number of decimals: both sides are rounded to one place before
        // they are compared.
        Assert.Equal(3f, body.Velocity.Z, 1);
        Assert.Equal(3f, body.Node.Position.Z, 1);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]   // the rigid body comes first, the collider later
    [InlineData(true, false)]
    public void Gravity_DynamicBodyForOneSecond_FallsAndItsNodeFollows(bool colliderFirst, bool useGravity)
    {
        var rt = new TestRuntime();
        Node node = null!;
        rt.Build(r => node = r.CreateNode("ball"));
        node.Position = new Vector3(0, 10, 0);
        // The collider goes on either before or after the body, and both orders must end in the
        // same fall.
        if (colliderFirst) node.AddComponent<SphereCollider>();
        var body = node.AddComponent<RigidBody>();
        body.UseGravity = useGravity;
        if (!colliderFirst) node.AddComponent<SphereCollider>();

        rt.Step(60);

        // Free fall for 1 s: about 4.9 down and 9.81 per second.
        var expectedY = useGravity ? 10f - 4.9f : 10f;
        var expectedVy = useGravity ? -9.81f : 0f;
        Assert.InRange(node.Position.Y, expectedY - 0.3f, expectedY + 0.3f);
        Assert.InRange(body.Velocity.Y, expectedVy - 0.3f, expectedVy + 0.3f);
        // Low and high are both 1, so exactly one collider must be found around the node's present
        // position: the collider has to travel with the node, not stay at height 10.
        Assert.InRange(rt.Runtime.Physics.OverlapSphere(node.Position, 0.4f, LayerMask.All, new List<Collider>()), 1, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gravity_BodyAboveGround_RestsOnItUnlessTheirLayersIgnoreEachOther(bool layersCollide)
    {
        var rt = new TestRuntime();
        Node ball = null!;
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 1);
            ball = r.Sphere("ball", new Vector3(0, 2, 0), 0.5f, layer: 2).Node;
            ball.AddComponent<RigidBody>();
        });
        // Set after both colliders exist but before the first step, so the rule must also hold for
        // colliders already in the world.
        rt.Runtime.Physics.SetLayerCollision(1, 2, layersCollide);

        rt.Step(120);

        // The ground's top is at 0, so a ball of radius 0.5 rests with its centre near 0.5.
        // Falling freely for two seconds it would drop over 19 units, far past −5.
        if (layersCollide) Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
        else Assert.True(ball.Position.Y < -5f, $"expected to fall through, at {ball.Position.Y}");
    }

    /// <summary>Adds a rigid body on its first frame, throws it, and destroys the body one second later.</summary>
    private sealed class Thrower : Component
    {
        /// <summary>
        /// Kept so that the test can still ask the body whether it is destroyed once the node no
        /// longer has it.
        /// </summary>
        public RigidBody? Body;

        protected override void OnFirstFrame()
        {
            Body = Node.AddComponent<RigidBody>();
            // Pushed in the same frame the body is added. The blast is 0.5 away with radius 2, so
            // 6 × 0.75 = 4.5 of impulse remains; the modifier lowers the centre by 1, which turns
            // the push to (0.5, 1), more up than sideways.
            Body.AddExplosionForce(6f, Node.Position + new Vector3(-0.5f, 0, 0), 2f, 1f, ForceMode.Impulse);
            StartTask(DestroyLater());
        }

        private IEnumerator<Wait> DestroyLater()
        {
            yield return Wait.Seconds(1f);
            // Destroys the component alone; the node and its box collider stay.
            Destroy(Body!);
        }
    }

    [Fact]
    public void RigidBody_AddedThrownAndDestroyed_NodeStaysWhereItLandedThenColliderLeavesNoTrace()
    {
        var rt = new TestRuntime();
        BoxCollider box = null!;
        Thrower thrower = null!;
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            box = r.Box("crate", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), layer: 3);
            thrower = box.Node.AddComponent<Thrower>();
        });
        var node = box.Node;
        var physics = rt.Runtime.Physics;

        var frames = 0;
        // The check comes after the step because the body is only added during the first frame;
        // testing beforehand would end the loop at once. The cap of 200 stops it if the body is
        // never destroyed.
        do
        {
            rt.Step();
            frames++;
        } while (node.GetComponent<RigidBody>() is not null && frames < 200);
        var whereLeft = node.Position;
        rt.Step(60);

        Assert.InRange(frames, 60, 62);
        Assert.True(thrower.Body!.IsDestroyed);
        Assert.Null(node.GetComponent<RigidBody>());
        Assert.True(whereLeft.X > 0.3f, $"thrown along +x, at {whereLeft}");
        Assert.True(whereLeft.Y > 0f, $"above the ground, at {whereLeft}");
        // Exact equality: with the body gone, 60 further steps must not shift the node at all.
        Assert.Equal(whereLeft, node.Position);
        // The mask holds only the crate's layer, so the ground cannot be counted by mistake.
        Assert.Equal(1, physics.OverlapSphere(whereLeft, 0.3f, LayerMask.Of(3), new List<Collider>()));

        rt.Runtime.Destroy(box);
        rt.Step();

        Assert.Equal(0, physics.OverlapSphere(whereLeft, 1f, LayerMask.Of(3), new List<Collider>()));
        Assert.False(physics.Raycast(whereLeft + new Vector3(0, 5, 0), -Vector3.UnitY, 10f, LayerMask.Of(3), out _));
        Assert.Equal(1, physics.ColliderCount); // the ground
        // The ground has no RigidBody component yet still counts as one body.
        Assert.Equal(1, physics.BodyCount);
    }

    [Fact]
    public void Instantiate_TemplateWithColliderAndBody_EachCloneIsItsOwnFallingBody()
    {
        var rt = new TestRuntime();
        var template = new Template("crate");
        template.Root.AddComponent<RigidBody>(b => b.Mass = 3f); // the body before its collider
        template.Root.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
        template.Root.Position = new Vector3(0, 5, 0);
        Node first = null!, second = null!;
        rt.Build(r =>
        {
            first = r.Instantiate(template);
            second = r.Instantiate(template);
            // Moved after instantiation, so the second clone must fall from 8, not from the
            // template's 5.
            second.Position = new Vector3(3, 8, 0);
        });

        rt.Step(30);

        Assert.Equal(2, rt.Runtime.Physics.ColliderCount); // the template's own collider never joins
        // Half a second of free fall is about 1.23 units, inside the 1 to 1.4 allowed.
        Assert.InRange(first.Position.Y, 5f - 1.4f, 5f - 1f);
        Assert.InRange(second.Position.Y, 8f - 1.4f, 8f - 1f);
        Assert.Equal(new Vector3(0, 5, 0), template.Root.Position);
    }

    [Fact]
    public void LoadScene_AfterBodiesFell_NewSceneStartsWithAnEmptyWorld()
    {
        var scenes = new[]
        {
            new SceneDefinition("a", r => r.Sphere("ball", new Vector3(0, 5, 0), 0.5f).Node.AddComponent<RigidBody>()),
            new SceneDefinition("b", r => r.Box("ground", Vector3.Zero, Vector3.One)),
        };
        var runtime = Runtime.Create(new RuntimeOptions { Scenes = scenes });
        runtime.LoadSceneNow(0);
        // Ten steps drop the ball only about 0.15, to roughly 4.85, so the query around 4.5
        // further down would hit it if it outlived its scene.
        for (var i = 0; i < 10; i++) runtime.Step(Step);

        runtime.LoadSceneNow(1);
        runtime.Step(Step);
        var hits = new List<Collider>();

        Assert.Equal(1, runtime.Physics.ColliderCount);
        Assert.Equal(1, runtime.Physics.BodyCount);
        Assert.Equal(0, runtime.Physics.OverlapSphere(new Vector3(0, 4.5f, 0), 1f, LayerMask.All, hits));
        runtime.Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.All, hits);
        Assert.Equal(new[] { "ground" }, hits.Names());
    }
}
