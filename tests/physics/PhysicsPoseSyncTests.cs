/*
 * Checks that PhysicsWorld places colliders by the current pose of their nodes, and that it
 * re-poses no more of them than it has to. A test builds a small node tree in a TestRuntime and
 * steps it so that the starting poses are taken, then moves, reparents, switches off or destroys
 * nodes. Many tests query again without another step, so the query itself has to bring the
 * colliders up to date. CountAt tells where a collider is, while RePosedLastSync tells how much
 * work the latest sync did. That number is replaced by the next query, so it has to be read
 * straight after the query it belongs to.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>
/// Physics re-poses only colliders whose node, or an ancestor, moved since the last sync; queries
/// still see every node as it is at the moment of the call.
/// </summary>
public class PhysicsPoseSyncTests
{
    /// <summary>
    /// Passed to the queries of the tests that care about the re-pose count or the collider found.
    /// xUnit makes a new instance for each test case, so no hits carry over between cases.
    /// </summary>
    private readonly List<Collider> _hits = new();

    /// <summary>
    /// With the default radius of 0.01 this is close to a point test: 1 means a single collider
    /// covers the point, 0 that none does. It is a full query, so it also syncs moved nodes and
    /// replaces RePosedLastSync.
    /// </summary>
    private static int CountAt(PhysicsWorld physics, Vector3 point, float radius = 0.01f)
        => physics.OverlapSphere(point, radius, LayerMask.All, new List<Collider>());

    // grandparent (origin) > parent (origin) > child, whose 0.5 box sits 2 along the parent's +x.
    [Theory]
    [InlineData("move parent", 2f, 0f, 10f)]
    [InlineData("turn parent", 0f, 0f, -2f)]      // +90° yaw takes +x to −z
    [InlineData("scale parent", 6f, 0f, 0f)]
    [InlineData("move grandparent", 7f, 0f, 0f)]
    public void Query_AncestorChangedWithoutAStep_SeesTheChildColliderWhereItIsNow(string change, float x, float y, float z)
    {
        var rt = new TestRuntime();
        Node grandparent = null!;
        Node parent = null!;
        rt.Build(r =>
        {
            grandparent = r.CreateNode("grandparent");
            parent = r.CreateNode("parent", grandparent);
            var child = r.CreateNode("child", parent);
            child.LocalPosition = new Vector3(2, 0, 0);
            child.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
        });
        // Takes the child's pose at x 2 first, so the change below has to replace a pose that
        // physics already holds.
        rt.Step();
        var physics = rt.Runtime.Physics;

        // The child itself is never touched; only its world pose follows. Scaling the parent by 3
        // takes the offset from 2 to 6 and the box from 0.5 to 1.5 wide, and moving the
        // grandparent by 5 takes x from 2 to 7.
        switch (change)
        {
            case "move parent": parent.Position = new Vector3(0, 0, 10); break;
            case "turn parent": parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break;
            case "scale parent": parent.LocalScale = new Vector3(3, 3, 3); break;
            case "move grandparent": grandparent.Position = new Vector3(5, 0, 0); break;
        }

        Assert.Equal(1, CountAt(physics, new Vector3(x, y, z)));
        // The old place has to be empty as well, or a collider left behind there would go
        // unnoticed.
        Assert.Equal(0, CountAt(physics, new Vector3(2, 0, 0)));
        // Asks the same through a ray: from 5 above the centre it meets the top face after 4.75,
        // or 4.25 for the scaled box, well within 10.
        Assert.True(physics.Raycast(new Vector3(x, y + 5, z), -Vector3.UnitY, 10f, LayerMask.All, out var hit));
        Assert.Equal("child", hit.Collider.Node.Name);
    }

    // A node tells physics only the first time it moves after its pose was last read, so each
    // sync must read the pose in a way that makes the node tell again.
    [Theory]
    [InlineData("root itself")]
    [InlineData("child itself")]
    [InlineData("child's parent")]
    public void Query_NodeMovedAgainAfterAQuery_SeesEachNewPose(string moved)
    {
        var rt = new TestRuntime();
        Node parent = null!;
        Node holder = null!;
        rt.Build(r =>
        {
            parent = r.CreateNode("parent");
            // In the root case the collider sits on the parent and there is no child. Otherwise
            // the child lies at its parent's origin, so moving either one brings the collider to
            // the same x.
            holder = moved == "root itself" ? parent : r.CreateNode("child", parent);
            holder.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        });
        rt.Step();
        var physics = rt.Runtime.Physics;
        var target = moved == "child's parent" ? parent : holder;

        // Collected first and compared at the end, so a failure shows the results of all the moves
        // together.
        var seen = new List<(int Old, int New)>();
        for (var i = 1; i <= 3; i++)
        {
            target.Position = new Vector3(i * 3f, 0, 0);
            // For i = 2 this looks at x 3, now left, and at x 6, now taken. The first count syncs
            // the move and the second finds nothing new to sync; steps of 3 keep a ball of radius
            // 0.25 clear of its old place.
            seen.Add((CountAt(physics, new Vector3((i - 1) * 3f, 0, 0)), CountAt(physics, new Vector3(i * 3f, 0, 0))));
        }
        // A step reads the pose too, so the move after it checks that the node reports again after
        // a step and not just after a query. The last loop position was x 9.
        rt.Step();
        target.Position = new Vector3(20, 0, 0);
        seen.Add((CountAt(physics, new Vector3(9, 0, 0)), CountAt(physics, new Vector3(20, 0, 0))));

        Assert.All(seen, s => Assert.Equal((0, 1), s));
    }

    // Scene: roots a and b with a collider each; "group" (none) over g1 and g2 (one each);
    // "e" (one) over e1 (one); "bare" with no collider and no children.
    [Theory]
    [InlineData("nothing", 0)]
    [InlineData("move a", 1)]
    [InlineData("move and turn a", 1)]     // two moves, one re-pose
    [InlineData("move a, recentre b", 2)]
    [InlineData("move group", 2)]          // both children, nothing else
    [InlineData("move g1", 1)]
    [InlineData("move e", 2)]              // its own and its child's
    [InlineData("move bare", 0)]
    public void Sync_SomeNodesMoved_RePosesOnlyTheirColliders(string change, int expected)
    {
        var rt = new TestRuntime();
        var nodes = new Dictionary<string, Node>();
        rt.Build(r =>
        {
            Node Make(string name, Node? parent, bool collider)
            {
                var n = r.CreateNode(name, parent);
                // Count is read before the node is added, so the nodes stand 3 apart in the order
                // made: a at 0, b at 3, group at 6, up to bare at 21. Position is the world
                // position, also for those with a parent.
                n.Position = new Vector3(nodes.Count * 3f, 0, 0);
                if (collider) n.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
                return nodes[name] = n;
            }
            Make("a", null, true);
            Make("b", null, true);
            var group = Make("group", null, false);
            Make("g1", group, true);
            Make("g2", group, true);
            var e = Make("e", null, true);
            Make("e1", e, true);
            Make("bare", null, false);
        });
        rt.Step();
        var physics = rt.Runtime.Physics;
        // Syncs once before the change, so the count read after it can come from the change alone.
        physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.All, _hits);
        Assert.Equal(0, physics.RePosedLastSync); // the step already took every pose

        var up = new Vector3(0, 1, 0);
        // "nothing" matches no case, which leaves the next query with an empty queue and a count
        // of 0.
        switch (change)
        {
            case "move a": nodes["a"].Position += up; break;
            case "move and turn a":
                nodes["a"].Position += up;
                nodes["a"].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
                break;
            case "move a, recentre b":
                nodes["a"].Position += up;
                // The node of b stays where it is, but a new centre moves its shape, so it counts
                // as a re-pose next to that of a: 1 + 1 = 2.
                nodes["b"].GetComponent<SphereCollider>()!.Center = up;
                break;
            case "move group": nodes["group"].Position += up; break;
            case "move g1": nodes["g1"].Position += up; break;
            case "move e": nodes["e"].Position += up; break;
            case "move bare": nodes["bare"].Position += up; break;
        }
        physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.All, _hits);

        Assert.Equal(expected, physics.RePosedLastSync);
        // Only the sync made by this second query matters, so the ray's result is dropped.
        physics.Raycast(Vector3.Zero, Vector3.UnitX, 1f, LayerMask.All, out _);
        Assert.Equal(0, physics.RePosedLastSync); // the queue was emptied by the first query
    }

    /// <summary>
    /// Physics writes the falling crate's pose to its node. That write must not come back as a move
    /// of the crate, yet the lid below the same node has to follow, and the bystander stays out of
    /// it: one re-pose in all.
    /// </summary>
    [Fact]
    public void Sync_AfterADynamicBodyWasWrittenBack_RePosesOnlyTheChildItCarried()
    {
        var rt = new TestRuntime();
        Node crate = null!;
        rt.Build(r =>
        {
            crate = r.Box("crate", new Vector3(0, 10, 0), Vector3.One).Node;
            crate.AddComponent<RigidBody>();
            var lid = r.CreateNode("lid", crate);
            lid.LocalPosition = new Vector3(0, 1, 0);
            lid.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
            r.Sphere("bystander", new Vector3(5, 0, 0), 0.5f);
        });

        rt.Step(10);
        // Adding 1 straight up works because the crate falls without turning. The lid's ball
        // starts 0.25 above the crate's top face, so the tiny probe at its centre can't find the
        // crate too.
        var lidAt = crate.Position + new Vector3(0, 1, 0);
        var found = rt.Runtime.Physics.OverlapSphere(lidAt, 0.01f, LayerMask.All, _hits);

        // Without a fall there would be no write-back, and the counts below would prove nothing.
        Assert.True(crate.Position.Y < 9.9f, $"the crate should have fallen, at {crate.Position.Y}");
        Assert.Equal(1, rt.Runtime.Physics.RePosedLastSync);
        Assert.Equal(1, found);
        Assert.Equal("lid", _hits[0].Node.Name);
    }

    // a (origin, scale 1) and b (at x 10, scale 4); the child sits 1 along its parent's +x with a
    // sphere of radius 0.25 (local).
    [Theory]
    [InlineData("a", "b", false, 14f, 1f)]
    [InlineData("a", "b", true, 1f, 1f)]       // stays put, but takes b's scale
    [InlineData("b", null, false, 1f, 0.25f)]
    [InlineData("b", null, true, 14f, 0.25f)]
    [InlineData("b", "a", false, 1f, 0.25f)]
    public void Query_ColliderNodeReparented_SeesItWithItsNewParent(string from, string? to, bool keepWorldPose, float x, float radius)
    {
        var rt = new TestRuntime();
        var parents = new Dictionary<string, Node>();
        Node child = null!;
        rt.Build(r =>
        {
            parents["a"] = r.CreateNode("a");
            parents["b"] = r.CreateNode("b");
            parents["b"].Position = new Vector3(10, 0, 0);
            parents["b"].LocalScale = new Vector3(4, 4, 4);
            child = r.CreateNode("child", parents[from]);
            child.LocalPosition = new Vector3(1, 0, 0);
            child.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        });
        rt.Step();
        var physics = rt.Runtime.Physics;
        // Read before the reparenting, since the child's world position may change with it.
        var before = child.Position;

        // Without keepWorldPose the local offset of 1 is read under the new parent: under b that
        // is 10 + 1 * 4 = 14. With it the world position stays, but the ball still takes the new
        // parent's scale, so under b its radius is 0.25 * 4 = 1.
        child.SetParent(to is null ? null : parents[to], keepWorldPose);
        var centre = new Vector3(x, 0, 0);

        // Probes just inside and just outside the surface pin down the radius, and so the scale:
        // for radius 1 the point 0.9 up is covered and the one 1.1 up is not.
        Assert.Equal(1, CountAt(physics, centre + new Vector3(0, radius * 0.9f, 0)));
        Assert.Equal(0, CountAt(physics, centre + new Vector3(0, radius * 1.1f, 0)));
        // Skipped where the child keeps its world position, because there the old place is also
        // the new one.
        if (Vector3.Distance(before, centre) > 2f) Assert.Equal(0, CountAt(physics, before));
    }

    /// <summary>
    /// In the "now" cases the move and the destruction both come between two steps; in the "in a
    /// frame" cases a component does both during a step. Either way the collider is queued for a
    /// re-pose when its destruction is asked for.
    /// </summary>
    [Theory]
    [InlineData("component now")]
    [InlineData("node now")]
    [InlineData("parent now")]
    [InlineData("component in a frame")]
    [InlineData("node in a frame")]
    public void Sync_ColliderQueuedThenDestroyed_IsSkippedAndLeavesNothingBehind(string destroy)
    {
        var rt = new TestRuntime();
        Node parent = null!;
        SphereCollider ball = null!;
        rt.Build(r =>
        {
            parent = r.CreateNode("parent");
            ball = r.CreateNode("ball", parent).AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            // Stays alive through every case, so the counts at the end must come to exactly 1 and
            // not to 0.
            r.Sphere("other", new Vector3(0, 0, 5), 0.5f);
        });
        rt.Step();
        var physics = rt.Runtime.Physics;
        var runtime = rt.Runtime;

        switch (destroy)
        {
            case "component now":
                ball.Node.Position = new Vector3(3, 0, 0);
                runtime.Destroy(ball);
                break;
            case "node now":
                ball.Node.Position = new Vector3(3, 0, 0);
                runtime.Destroy(ball.Node);
                break;
            case "parent now":
                parent.Position = new Vector3(3, 0, 0);
                runtime.Destroy(parent);
                break;
            case "component in a frame":
                ball.Node.AddComponent<MoveThenDestroy>(m => m.Target = ball);
                break;
            case "node in a frame":
                ball.Node.AddComponent<MoveThenDestroy>(m => m.Target = ball.Node);
                break;
        }
        rt.Step(3);

        // A radius of 1 covers the surroundings of both the place moved to and the starting place,
        // so a collider left near either one would be found.
        Assert.Equal(0, CountAt(physics, new Vector3(3, 0, 0), 1f));
        Assert.Equal(0, CountAt(physics, Vector3.Zero, 1f));
        Assert.Equal(1, CountAt(physics, new Vector3(0, 0, 5)));
        Assert.Equal(0, physics.RePosedLastSync);
        // Both numbers are checked because a collider could be gone while its body stayed in the
        // world.
        Assert.Equal((1, 1), (physics.ColliderCount, physics.BodyCount));
        Assert.Empty(rt.Log.Errors);
    }

    /// <summary>On its first update moves its node (queuing the collider) and asks for the target's destruction.</summary>
    private sealed class MoveThenDestroy : Component
    {
        /// <summary>
        /// Either a Node or a Component, hence object; anything else would fail the cast in
        /// OnUpdate.
        /// </summary>
        public object Target = null!;

        /// <summary>
        /// Nothing here limits it to one run: when the target is the collider, this component is
        /// not what gets destroyed, and a further update would set the same position and ask again.
        /// </summary>
        protected override void OnUpdate()
        {
            // Has to come before the destruction, so that the collider is already queued by then.
            Node.Position = new Vector3(3, 0, 0);
            if (Target is Node n) Runtime.Destroy(n);
            else Runtime.Destroy((Component)Target);
        }
    }

    // The box starts at the origin; it moves to x 4 before, while or after its node (or the
    // node's parent) is switched off, and is queried at once after it comes back.
    [Theory]
    [InlineData(false, "before")]
    [InlineData(false, "while")]
    [InlineData(false, "after")]
    [InlineData(true, "before")]
    [InlineData(true, "while")]
    [InlineData(true, "after")]
    public void Query_NodeMovedAroundADeactivation_RejoinsWhereItIsNow(bool deactivateParent, string when)
    {
        var rt = new TestRuntime();
        Node parent = null!;
        Node box = null!;
        rt.Build(r =>
        {
            parent = r.CreateNode("parent");
            box = r.CreateNode("box", parent);
            box.AddComponent<BoxCollider>();
        });
        rt.Step();
        var physics = rt.Runtime.Physics;
        // Only the node switched off differs; the box is what moves in both variants, while the
        // parent stays at the origin.
        var toggled = deactivateParent ? parent : box;
        var target = new Vector3(4, 0, 0);

        if (when == "before") box.Position = target;
        toggled.SetActive(false);
        if (when == "while") box.Position = target;
        // Both places have to be empty while off, including the new one when the box was moved
        // there in the meantime.
        var whileOff = (CountAt(physics, Vector3.Zero), CountAt(physics, target));
        toggled.SetActive(true);
        if (when == "after") box.Position = target;
        // No step lies between switching on and this query, so a box that came back with its old
        // pose would show up at the origin.
        var backOn = (CountAt(physics, Vector3.Zero), CountAt(physics, target));
        // Repeats the counts after a step, which must neither bring the old pose back nor add the
        // box twice.
        rt.Step();
        var nextFrame = (CountAt(physics, Vector3.Zero), CountAt(physics, target));

        Assert.Equal((0, 0), whileOff);
        Assert.Equal((0, 1), backOn);
        Assert.Equal((0, 1), nextFrame);
    }

    /// <summary>
    /// A ball's shape looks the same however it is turned, so its turn is easily lost; a rigid body
    /// has to start from the node's rotation, or its write-back would undo the turn.
    /// </summary>
    [Fact]
    public void Ball_TurnedOnTheSpotThenGivenARigidBody_KeepsItsTurn()
    {
        var rt = new TestRuntime();
        SphereCollider ball = null!;
        rt.Build(r => ball = r.Sphere("ball", new Vector3(0, 5, 0), 0.4f));
        rt.Step();
        // Turned without moving: the world has nothing to re-pose for a ball.
        var turned = Euler.ToQuaternion(new Vector3(20, 90, 0));
        ball.Node.Rotation = turned;
        rt.Step(2);

        // Without gravity the ball stays where it is, so nothing but the body's starting rotation
        // can change the node's.
        ball.Node.AddComponent<RigidBody>(b => b.UseGravity = false);
        rt.Step(3);

        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 1 - 1e-5 allows a difference of about half a degree.
        var dot = MathF.Abs(Quaternion.Dot(ball.Node.Rotation, turned));
        Assert.True(dot > 1f - 1e-5f, $"the ball's turn went back to {Euler.FromQuaternion(ball.Node.Rotation)}");
    }
}
