/*
 * Checks when destruction takes effect and when switched-off nodes and components stop and resume
 * their steps. Most tests build the same small scene with Make, step it a fixed number of frames
 * and read the counts that the Counter components kept of their own hooks. A Counter can also act
 * as the killer, requesting a destruction in a chosen frame and noting in the late update of that
 * frame whether the target is already gone. Frames are numbered from 1, so counts after a run
 * translate directly into the frames a component took part in.
 */
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

public class DestroyActivationTests
{
    /// <summary>Counts its steps; optionally destroys something from its per-frame step in one frame.</summary>
    private sealed class Counter : Component
    {
        public int Firsts;
        public int FirstFrameAt;
        public int Updates;
        public int Lates;
        /// <summary>
        /// No frame has this number, so a Counter destroys nothing unless a test sets the field.
        /// </summary>
        public long DestroyInFrame = -1;
        public Node? NodeToDestroy;
        public Component? ComponentToDestroy;
        /// <summary>
        /// Stays null unless the late update of the chosen frame runs. Assert.False rejects null
        /// too, so the tests also prove that the check took place.
        /// </summary>
        public bool? TargetDestroyedInLate;

        protected override void OnFirstFrame()
        {
            Firsts++;
            FirstFrameAt = (int)Time.FrameCount;
        }

        protected override void OnUpdate()
        {
            Updates++;
            // The update is counted before this return, so the killer's own count covers every
            // frame it ran.
            if (Time.FrameCount != DestroyInFrame) return;
            if (NodeToDestroy is { } n) Destroy(n);
            if (ComponentToDestroy is { } c) Destroy(c);
        }

        protected override void OnLateUpdate()
        {
            Lates++;
            // Late update follows the update that made the request, within one frame. The node is
            // looked at first and the component only if there is no node.
            if (Time.FrameCount == DestroyInFrame)
                TargetDestroyedInLate = NodeToDestroy?.IsDestroyed ?? ComponentToDestroy?.IsDestroyed;
        }
    }

    /// <summary>
    /// Second shares the node of OnParent, which lets a test destroy one and watch the other.
    /// </summary>
    private sealed record Scene(TestRuntime Rt, Counter Killer, Node Parent, Counter OnParent, Counter OnChild, Counter Second);

    /// <summary>A killer node, and a parent with one child; the parent carries two counters.</summary>
    private static Scene Make()
    {
        var rt = new TestRuntime();
        Counter killer = null!, onParent = null!, onChild = null!, second = null!;
        Node parent = null!;
        rt.Build(r =>
        {
            killer = r.CreateNode("killer").AddComponent<Counter>();
            parent = r.CreateNode("parent");
            onParent = parent.AddComponent<Counter>();
            second = parent.AddComponent<Counter>();
            onChild = r.CreateNode("child", parent).AddComponent<Counter>();
        });
        return new Scene(rt, killer, parent, onParent, onChild, second);
    }

    /// <summary>
    /// The request is made in frame 2 of 4. The targets still finish that frame, and the child goes
    /// with its parent although only the parent was named.
    /// </summary>
    [Fact]
    public void Destroy_NodeDuringStep_IsDeferredToTheEndOfTheFrameWithItsSubtree()
    {
        var s = Make();
        s.Killer.DestroyInFrame = 2;
        s.Killer.NodeToDestroy = s.Parent;

        s.Rt.Step(4);

        Assert.False(s.Killer.TargetDestroyedInLate);
        Assert.True(s.Parent.IsDestroyed);
        Assert.True(s.OnChild.Node.IsDestroyed);
        Assert.All(new[] { s.OnParent, s.Second, s.OnChild }, c =>
        {
            Assert.True(c.IsDestroyed);
            // Two of each: frames 1 and 2 ran in full, including the late update after the
            // request, and frames 3 and 4 did not reach them.
            Assert.Equal((2, 2), (c.Updates, c.Lates));
        });
        Assert.Equal(4, s.Killer.Updates);
        Assert.DoesNotContain(s.Parent, s.Rt.Runtime.Roots);
        Assert.Null(s.Rt.Runtime.FindNode("child"));
        // Nothing but the killer may remain, so the runtime's own component list has let go of all
        // three destroyed counters.
        Assert.Equal(new Component[] { s.Killer }, s.Rt.Runtime.Components);
    }

    [Fact]
    public void Destroy_ComponentDuringStep_LeavesItsNodeAndNeighboursRunning()
    {
        var s = Make();
        s.Killer.DestroyInFrame = 2;
        s.Killer.ComponentToDestroy = s.OnParent;

        s.Rt.Step(4);

        Assert.False(s.Killer.TargetDestroyedInLate);
        Assert.True(s.OnParent.IsDestroyed);
        Assert.False(s.Parent.IsDestroyed);
        Assert.Equal(2, s.OnParent.Updates);
        Assert.Equal(4, s.Second.Updates);
        // Both counters match this lookup, so getting Second shows that the destroyed one no
        // longer stands in the node's list.
        Assert.Same(s.Second, s.Parent.GetComponent<Counter>());
        Assert.DoesNotContain(s.OnParent, s.Parent.Components);
    }

    [Fact]
    public void Destroy_BeforeFirstFrame_MeansNoStepsAtAll()
    {
        var s = Make();

        s.Rt.Runtime.Destroy(s.Parent);
        // The repeat is deliberate: destroying a node that has already been asked for must be
        // harmless.
        s.Rt.Runtime.Destroy(s.Parent);
        s.Rt.Step(2);

        Assert.True(s.OnChild.IsDestroyed);
        Assert.Equal((0, 0), (s.OnChild.Firsts, s.OnChild.Updates));
        Assert.Equal(2, s.Killer.Updates);
    }

    /// <summary>Asks for another component's destruction from its own tear-down, as a joint's body might.</summary>
    private sealed class TearsDownAnother : Component
    {
        public Component? Other;

        /// <summary>
        /// Runs while its own component is being torn down, so the request arrives in the middle of
        /// the runtime's destruction work.
        /// </summary>
        internal override void Detached()
        {
            if (Other is { } o) Runtime.Destroy(o);
        }
    }

    /// <summary>
    /// The killer destroys the holder in frame 2, and the holder's tear-down then asks for
    /// OnParent. Two updates on OnParent show that this second request was carried out before frame
    /// 3 instead of waiting a frame. Second, on the same node, runs all 4.
    /// </summary>
    [Fact]
    public void Destroy_AskedForDuringATearDown_HappensInTheSameFrame()
    {
        var s = Make();
        s.Rt.Build(r => r.CreateNode("holder").AddComponent<TearsDownAnother>(t => t.Other = s.OnParent));
        s.Killer.DestroyInFrame = 2;
        s.Killer.NodeToDestroy = s.Rt.Runtime.FindNode("holder");

        s.Rt.Step(4);

        Assert.True(s.OnParent.IsDestroyed);
        Assert.Equal(2, s.OnParent.Updates);
        Assert.Equal(4, s.Second.Updates);
    }

    public enum Switch { None, DeactivateSelf, DeactivateParent, DisableComponent }

    [Theory]
    [InlineData(Switch.None, true, true, true)]
    [InlineData(Switch.DeactivateSelf, false, false, false)]
    [InlineData(Switch.DeactivateParent, true, false, false)]
    [InlineData(Switch.DisableComponent, true, true, false)]
    public void Activation_SwitchedOff_StopsPerFrameStepsUntilSwitchedBack(Switch what, bool activeSelf, bool activeInHierarchy, bool steps)
    {
        var s = Make();
        // One step beforehand gets the first-frame hook out of the way, so every count starts from
        // 1 when the switch is thrown.
        s.Rt.Step();
        // Turns the case into one action that can switch both ways. None yields an action that
        // does nothing, the control case in which steps go on.
        Action<bool> set = what switch
        {
            Switch.DeactivateSelf => on => s.OnChild.Node.SetActive(on),
            Switch.DeactivateParent => on => s.Parent.SetActive(on),
            Switch.DisableComponent => on => s.OnChild.Enabled = on,
            _ => _ => { }
            ,
        };

        set(false);
        // Switching off the parent leaves the child's own flag true and clears only the hierarchy
        // flag. Disabling the component touches neither.
        Assert.Equal((activeSelf, activeInHierarchy), (s.OnChild.Node.ActiveSelf, s.OnChild.Node.ActiveInHierarchy));
        s.Rt.Step(3);
        // One step before plus three now gives 4 if steps continue, or stays at 1 if they stopped.
        Assert.Equal(steps ? 4 : 1, s.OnChild.Updates);
        Assert.Equal(steps ? 4 : 1, s.OnChild.Lates);

        set(true);
        s.Rt.Step(2);
        Assert.True(s.OnChild.Node.ActiveInHierarchy);
        // Two more steps give 4 + 2 = 6 without a pause, or 1 + 2 = 3 after one. The missed frames
        // are not made up.
        Assert.Equal(steps ? 6 : 3, s.OnChild.Updates);
        // Switching back on must not run the first-frame hook a second time.
        Assert.Equal(1, s.OnChild.Firsts);
    }

    [Theory]
    [InlineData(Switch.DeactivateSelf)]
    [InlineData(Switch.DeactivateParent)]
    [InlineData(Switch.DisableComponent)]
    public void FirstFrame_OnNodeStartingSwitchedOff_ComesInTheFrameAfterSwitchingOn(Switch what)
    {
        var rt = new TestRuntime();
        Node parent = null!;
        Counter c = null!;
        rt.Build(r =>
        {
            parent = r.CreateNode("parent");
            c = r.CreateNode("child", parent).AddComponent<Counter>();
            // Switched off while still being built, so the component has not had a single active
            // frame.
            if (what == Switch.DeactivateSelf) c.Node.SetActive(false);
            if (what == Switch.DeactivateParent) parent.SetActive(false);
            if (what == Switch.DisableComponent) c.Enabled = false;
        });

        rt.Step(3);
        Assert.Equal((0, 0), (c.Firsts, c.Updates));

        if (what == Switch.DeactivateSelf) c.Node.SetActive(true);
        if (what == Switch.DeactivateParent) parent.SetActive(true);
        if (what == Switch.DisableComponent) c.Enabled = true;
        rt.Step(2);

        // Frames 1 to 3 pass while switched off. The first-frame hook then comes in frame 4, and
        // the updates of frames 4 and 5 make 2.
        Assert.Equal((1, 4, 2), (c.Firsts, c.FirstFrameAt, c.Updates));
    }

    [Fact]
    public void ActiveInHierarchy_FollowsCreationAndReparenting()
    {
        var rt = new TestRuntime().Runtime;
        var off = rt.CreateNode("off");
        off.SetActive(false);
        var on = rt.CreateNode("on");

        // Created under an inactive parent, so it must start inactive in the hierarchy while its
        // own flag stays true.
        var born = rt.CreateNode("born", off);
        var moved = rt.CreateNode("moved");
        var movedChild = rt.CreateNode("movedChild", moved);
        moved.SetParent(off);
        // Read into a tuple before the next move, since the flags change as soon as the parent
        // does; no step is run in this test.
        var before = (born.ActiveInHierarchy, moved.ActiveInHierarchy, movedChild.ActiveInHierarchy);
        moved.SetParent(on);

        Assert.Equal((false, false, false), before);
        Assert.True(born.ActiveSelf);
        Assert.True(moved.ActiveInHierarchy);
        // Only its parent was moved, so the change has to travel down the subtree.
        Assert.True(movedChild.ActiveInHierarchy);
    }
}
