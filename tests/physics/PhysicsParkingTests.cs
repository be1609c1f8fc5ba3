using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

public class PhysicsParkingTests
{
    private static List<string> NamesAt(PhysicsWorld physics, Vector3 point, float radius)
    {
        var hits = new List<Collider>();
        physics.OverlapSphere(point, radius, LayerMask.All, hits);
        return hits.ConvertAll(c => c.Node.Name);
    }

    // A collider whose node goes off keeps its body for when it comes back; what changed while it
    // was away is what it comes back with.
    [Theory]
    [InlineData("nothing", 0f, 1f)]
    [InlineData("moved", 5f, 1f)]
    [InlineData("resized", 0f, 3f)]
    public void Collider_NodeOffAndOn_ComesBackAsItIsNowOnTheSameBody(string change, float x, float size)
    {
        var rt = new TestRuntime();
        BoxCollider box = null!;
        rt.Build(r => box = r.Box("box", Vector3.Zero, Vector3.One));
        rt.Step();
        var physics = rt.Runtime.Physics;
        var bodies = physics.BodyCount;

        box.Node.SetActive(false);
        var whileOff = NamesAt(physics, Vector3.Zero, 0.1f).Count;
        if (change == "moved") box.Node.Position = new Vector3(x, 0, 0);
        if (change == "resized") box.Size = new Vector3(size);
        box.Node.SetActive(true);
        rt.Step();

        Assert.Equal(0, whileOff);
        Assert.Equal(bodies, physics.BodyCount);
        // Found at its centre, and at the edge of its current size but not beyond it.
        Assert.Equal(["box"], NamesAt(physics, new Vector3(x, 0, 0), 0.01f));
        Assert.Equal(["box"], NamesAt(physics, new Vector3(x + size / 2 - 0.05f, 0, 0), 0.01f));
        Assert.Empty(NamesAt(physics, new Vector3(x + size / 2 + 0.1f, 0, 0), 0.01f));
    }

    [Fact]
    public void Collider_NodeOffAndOnAgain_AllocatesNothing()
    {
        var rt = new TestRuntime();
        BoxCollider box = null!;
        rt.Build(r => box = r.Box("box", Vector3.Zero, Vector3.One, trigger: true));
        rt.Step();
        // One round first, so what is measured is the steady round trip.
        box.Node.SetActive(false);
        box.Node.SetActive(true);
        rt.Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        box.Node.SetActive(false);
        rt.Step();
        box.Node.SetActive(true);
        rt.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void PrepareBodies_InactiveColliders_JoinInTheOrderTheyComeOnAndLeaveNoBodyWhenDestroyed()
    {
        var rt = new TestRuntime();
        Node holder = null!;
        var made = new List<Node>();
        rt.Build(r =>
        {
            holder = r.CreateNode("holder");
            holder.SetActive(false);
            foreach (var name in new[] { "first", "second" })
            {
                var n = r.CreateNode(name, holder);
                n.AddComponent<BoxCollider>();
                made.Add(n);
            }
        });
        var physics = rt.Runtime.Physics;
        physics.PrepareBodies(holder);
        rt.Step();
        var whileParked = NamesAt(physics, Vector3.Zero, 1f).Count;

        // The one made second comes on first: it is the earlier collider from now on.
        made[1].SetParent(null);
        made[0].SetParent(null);
        rt.Step();
        var order = NamesAt(physics, Vector3.Zero, 1f);
        var bodies = physics.BodyCount;
        foreach (var n in made) rt.Runtime.Destroy(n);
        rt.Step();

        Assert.Equal(0, whileParked);
        Assert.Equal(["second", "first"], order);
        Assert.Equal(2, bodies);
        Assert.Equal(0, physics.BodyCount);
    }
}
