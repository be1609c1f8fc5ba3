/*
 * Checks what Instantiate makes of a template: a separate tree whose references into the template
 * point at the clone's own nodes and components, while references to things outside it stay
 * shared. Make builds the usual fixture, a "crate" holding a "lid" holding a "hinge", with a
 * Linker on the root that carries the references; Clone instantiates it and returns the new root
 * with its Linker. Other tests build small templates of their own to follow active flags, hooks
 * and nested cloning. Most compare the clone with the fixture's Source, the template's own Linker.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

public class CloningTests
{
    /// <summary>
    /// Lets references be declared by interface, where the field's type alone does not say that the
    /// value is a component.
    /// </summary>
    private interface IMarker;

    private sealed class Marker : Component, IMarker;

    /// <summary>Holds every kind of reference a clone must either remap or share.</summary>
    private sealed class Linker : Component
    {
        public Node? Self;
        public Node? Child;
        public Marker? ChildMarker;
        public IMarker? MarkerByInterface;
        public Node? Outside;
        public Component? OutsideComponent;
        public Template? OtherTemplate;
        public Curve? Curve;
        public Node[] Nodes = [];
        public IMarker[] MarkersByInterface = [];
        public List<Node> NodeList = new();
        public List<Component> ComponentList = new();
        public List<IMarker> MarkerList = new();
        public float[] Numbers = [];
        public List<string> Names = new();
        /// <summary>
        /// The comparer ignores case so that a test can look up "A" after storing "a"; a copy made
        /// with the default comparer would throw there.
        /// </summary>
        public Dictionary<string, int> Scores = new(StringComparer.OrdinalIgnoreCase) { ["a"] = 1 };
        public int Count;
        /// <summary>
        /// Hooks append here in the order they run. The template's list has to stay empty, or the
        /// clone's record could not be told from it.
        /// </summary>
        public readonly List<string> Events = new();

        /// <summary>
        /// A static constructor runs before the first instance is made, so the list type is
        /// registered before any Linker can be cloned.
        /// </summary>
        static Linker() => CloneCollections.RegisterList<IMarker>();

        // A private field of the component's own, as a game component keeps its caches.
        private Node? _cachedChild;
        /// <summary>
        /// Lets a test see that a private field is remapped like the public ones.
        /// </summary>
        public Node? CachedChild => _cachedChild;
        public void Cache(Node n) => _cachedChild = n;

        public string Stage = "";

        protected override void OnCloned()
        {
            // Gives True only if Child already points into the clone and is linked to its parent
            // when the hook runs. A reference still aimed at the template would have the
            // template's root as parent and record False.
            Events.Add($"cloned:{ReferenceEquals(Child?.Parent, Node)}");
            Stage = "cloned";
        }

        protected override void OnCreated() => Events.Add("created");
    }

    private sealed record Fixture(TestRuntime Rt, Template Template, Linker Source, Node Outside, Marker OutsideMarker, Template Other, Curve Curve);

    /// <summary>
    /// Each call makes a new runtime and template, so a test may alter either freely. The outside
    /// node and marker are created first because the Linker's setup below stores references to
    /// them.
    /// </summary>
    private static Fixture Make()
    {
        var rt = new TestRuntime();
        Node outside = null!;
        Marker outsideMarker = null!;
        rt.Build(r =>
        {
            outside = r.CreateNode("outside");
            outsideMarker = outside.AddComponent<Marker>();
        });

        var other = new Template("other");
        var curve = Curve.Linear();
        var t = new Template("crate");
        t.Root.Tag = "Crate";
        t.Root.Layer = 5;
        var child = t.Root.CreateChild("lid");
        var grandchild = child.CreateChild("hinge");
        var childMarker = child.AddComponent<Marker>();
        var linker = t.Root.AddComponent<Linker>(l =>
        {
            l.Self = t.Root;
            l.Child = child;
            l.ChildMarker = childMarker;
            l.MarkerByInterface = childMarker;
            l.Outside = outside;
            l.OutsideComponent = outsideMarker;
            l.OtherTemplate = other;
            l.Curve = curve;
            // Mixes two nodes of the template with one from outside, so a single array must have
            // some elements remapped and others kept, in their places.
            l.Nodes = [t.Root, grandchild, outside];
            l.MarkersByInterface = [childMarker, outsideMarker];
            l.NodeList = [child, outside];
            l.ComponentList = [childMarker, outsideMarker];
            l.MarkerList = [childMarker, outsideMarker];
            l.Numbers = [1, 2, 3];
            l.Names = ["a", "b"];
            l.Count = 7;
            l.Cache(grandchild);
        });
        return new Fixture(rt, t, linker, outside, outsideMarker, other, curve);
    }

    /// <summary>
    /// Instantiates inside Build, before any step this method makes; tests that need the created
    /// hook either step afterwards or call Instantiate on a runtime that has already stepped.
    /// </summary>
    private static (Node Root, Linker Linker) Clone(Fixture f, Node? parent = null)
    {
        Node root = null!;
        f.Rt.Build(r => root = r.Instantiate(f.Template, parent));
        return (root, root.GetComponent<Linker>()!);
    }

    [Fact]
    public void Instantiate_Tree_IsADeepCopyWithItsOwnNodesAndComponents()
    {
        var f = Make();

        var (root, linker) = Clone(f);

        Assert.NotSame(f.Template.Root, root);
        Assert.False(root.IsTemplateNode);
        Assert.Equal(("crate", "Crate", 5), (root.Name, root.Tag, root.Layer));
        var lid = Assert.Single(root.Children);
        Assert.Equal("lid", lid.Name);
        Assert.Equal("hinge", Assert.Single(lid.Children).Name);
        Assert.NotSame(f.Source, linker);
        Assert.IsType<Marker>(Assert.Single(lid.Components));
        Assert.Equal(7, linker.Count);
        Assert.Contains(root, f.Rt.Runtime.Roots);
        // The template is left as it was.
        Assert.Same(f.Template.Root, f.Source.Self);
        Assert.Single(f.Template.Root.Children);
        // The template's tree must stay out of the scene's roots, although its clone has joined
        // them.
        Assert.DoesNotContain(f.Template.Root, f.Rt.Runtime.Roots);
    }

    [Fact]
    public void Instantiate_ReferencesIntoTheTemplate_PointAtTheClone()
    {
        var f = Make();

        var (root, l) = Clone(f);
        var lid = root.GetChild(0);
        var hinge = lid.GetChild(0);
        var marker = lid.GetComponent<Marker>();

        Assert.Same(root, l.Self);
        Assert.Same(lid, l.Child);
        Assert.Same(marker, l.ChildMarker);
        // The field typed by interface must lead to the very same marker as the one typed by
        // class, not to a second copy.
        Assert.Same(marker, l.MarkerByInterface);
        Assert.Same(hinge, l.CachedChild);
        Assert.Equal(new[] { root, hinge, f.Outside }, l.Nodes);
        Assert.Equal(new IMarker[] { marker!, f.OutsideMarker }, l.MarkersByInterface);
        Assert.Equal(new[] { lid, f.Outside }, l.NodeList);
        Assert.Equal(new Component[] { marker!, f.OutsideMarker }, l.ComponentList);
        Assert.Equal(new IMarker[] { marker!, f.OutsideMarker }, l.MarkerList);
    }

    [Fact]
    public void Instantiate_ReferencesOutsideTheTemplate_AreShared()
    {
        var f = Make();

        var (_, l) = Clone(f);

        Assert.Same(f.Outside, l.Outside);
        Assert.Same(f.OutsideMarker, l.OutsideComponent);
        Assert.Same(f.Other, l.OtherTemplate);
        Assert.Same(f.Curve, l.Curve);
    }

    [Fact]
    public void Instantiate_ArraysAndLists_AreCopiesNotTheTemplates()
    {
        var f = Make();

        // Two clones are made and only the first is changed, so the checks below catch a
        // collection shared with the template as well as one shared between clones.
        var (_, a) = Clone(f);
        var (_, b) = Clone(f);
        a.Numbers[0] = 99;
        a.Names.Add("c");
        a.NodeList.Clear();
        a.Scores["b"] = 2;

        foreach (var (clone, template) in new (object, object)[]
                 {
                     (a.Nodes, f.Source.Nodes), (a.MarkersByInterface, f.Source.MarkersByInterface),
                     (a.NodeList, f.Source.NodeList), (a.ComponentList, f.Source.ComponentList),
                     (a.MarkerList, f.Source.MarkerList), (a.Numbers, f.Source.Numbers), (a.Names, f.Source.Names),
                     (a.Scores, f.Source.Scores),
                 })
            Assert.NotSame(template, clone);
        Assert.Equal(new float[] { 1, 2, 3 }, f.Source.Numbers);
        Assert.Equal(new float[] { 1, 2, 3 }, b.Numbers);
        Assert.Equal(new[] { "a", "b" }, f.Source.Names);
        Assert.Equal(2, f.Source.NodeList.Count);
        Assert.Equal(2, b.NodeList.Count);
        Assert.Equal(new[] { "a" }, f.Source.Scores.Keys);
        Assert.Equal(1, b.Scores["A"]); // the copy keeps the template's comparer
    }

    [Fact]
    public void Instantiate_ListsSizedUpFront_KeepTheirRoomSoFillingThemAllocatesNothing()
    {
        var f = Make();
        f.Source.Names = new List<string>(32) { "a" };
        f.Source.NodeList = new List<Node>(32);

        var (root, a) = Clone(f);
        // The count starts after cloning, so only the filling is measured, and it covers this
        // thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Names arrives with one entry and takes 31 more, reaching exactly 32. NodeList starts
        // empty, so it needs one further Add after the loop. A copy trimmed to its count would
        // have to grow, and so allocate.
        for (var i = 0; i < 31; i++)
        {
            a.Names.Add("b");
            a.NodeList.Add(root);
        }
        a.NodeList.Add(root);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(32, a.Names.Count);
        Assert.Equal(32, a.NodeList.Count);
    }

    [Fact]
    public void Instantiate_AfterAnotherTemplate_LeavesReferencesIntoThatTemplateShared()
    {
        var f = Make();
        var (earlier, _) = Clone(f);
        // This lid belongs to the crate, so to the small template it is an outside node, even
        // though the crate has just been cloned.
        var lid = f.Template.Root.Children[0];
        var small = new Template("small");
        small.Root.AddComponent<Linker>(l => l.Outside = lid);

        Node root = null!;
        f.Rt.Build(r => root = r.Instantiate(small));

        // Nothing of the earlier clone's table is left to map the template's lid to that clone's lid.
        Assert.Same(lid, root.GetComponent<Linker>()!.Outside);
        Assert.NotSame(earlier.Children[0], root.GetComponent<Linker>()!.Outside);
    }

    [Fact]
    public void Instantiate_Hooks_ClonedBeforeCreatedAndNeverOnTheTemplate()
    {
        var f = Make();

        var (_, l) = Clone(f);
        f.Rt.Step();

        // The first entry also shows that references were already remapped when the cloned hook
        // ran.
        Assert.Equal(new[] { "cloned:True", "created" }, l.Events);
        Assert.Equal("cloned", l.Stage);
        Assert.Empty(f.Source.Events);
        Assert.Equal("", f.Source.Stage);
    }

    [Fact]
    public void Instantiate_InRunningScene_FiresCreatedBeforeReturning()
    {
        var f = Make();
        // Stepping first sets the scene running; no step follows the Instantiate call, so the
        // created entry can only come from within it.
        f.Rt.Step();

        var root = f.Rt.Runtime.Instantiate(f.Template);

        Assert.Equal(new[] { "cloned:True", "created" }, root.GetComponent<Linker>()!.Events);
    }

    /// <summary>
    /// The parent sits at (10, 0, 0) with a yaw of 90°, which turns +X into -Z and +Z into +X. A
    /// local (1, 0, 0) therefore lands at (10, 0, -1) and a local (0, 0, 2) at (12, 0, 0). Yaws add
    /// up: 270 plus 90 is a full turn, expected as 0.
    /// </summary>
    [Theory]
    // template root's local pose; parent pose (or none) → clone's world position and yaw
    [InlineData(false, 1, 0, 0, 90, 1, 0, 0, 90)]
    [InlineData(true, 1, 0, 0, 90, 10, 0, -1, 180)]
    [InlineData(true, 0, 0, 2, 0, 12, 0, 0, 90)]
    [InlineData(true, 0, 0, 0, 270, 10, 0, 0, 0)]
    public void Instantiate_RootPose_IsRelativeToParentOrWorld(
        bool underParent, float x, float y, float z, float yaw, float wx, float wy, float wz, float worldYaw)
    {
        var f = Make();
        f.Template.Root.LocalPosition = new Vector3(x, y, z);
        f.Template.Root.LocalEulerAngles = new Vector3(0, yaw, 0);
        Node parent = null!;
        f.Rt.Build(r =>
        {
            parent = r.CreateNode("parent");
            parent.Position = new Vector3(10, 0, 0);
            parent.EulerAngles = new Vector3(0, 90, 0);
        });

        var (root, _) = Clone(f, underParent ? parent : null);

        Assert.Same(underParent ? parent : null, root.Parent);
        Assert.True(Vector3.Distance(new Vector3(wx, wy, wz), root.Position) < 1e-4f, $"at {root.Position}");
        // A quaternion and its negative are the same rotation, so a dot near either 1 or -1
        // passes; the limit allows about half a degree.
        Assert.True(Quaternion.Dot(Euler.ToQuaternion(new Vector3(0, worldYaw, 0)), root.Rotation) is > 0.99999f or < -0.99999f);
        // The local angles must be the template's own, whichever parent the clone is given.
        Assert.Equal(new Vector3(0, yaw, 0), root.LocalEulerAngles);
    }

    /// <summary>Counts its first-frame and per-frame steps.</summary>
    private sealed class Counter : Component
    {
        public int Firsts;
        public int Updates;
        protected override void OnFirstFrame() => Firsts++;
        protected override void OnUpdate() => Updates++;
    }

    [Theory]
    // which template nodes are inactive; parent active → which clone nodes are active in the hierarchy
    [InlineData("", true, "root lid hinge")]
    [InlineData("lid", true, "root")]
    [InlineData("hinge", true, "root lid")]
    [InlineData("root", true, "")]
    [InlineData("", false, "")]
    public void Instantiate_InactiveNodes_StayInactiveInTheClone(string inactive, bool parentActive, string expectedActive)
    {
        var rt = new TestRuntime();
        var t = new Template("root");
        var lid = t.Root.CreateChild("lid");
        var hinge = lid.CreateChild("hinge");
        foreach (var n in new[] { t.Root, lid, hinge })
        {
            n.AddComponent<Counter>();
            // An empty name matches none of the nodes, so those rows leave the whole template
            // active.
            if (n.Name == inactive) n.SetActive(false);
        }
        Node root = null!;
        rt.Build(r =>
        {
            var parent = r.CreateNode("parent");
            parent.SetActive(parentActive);
            root = r.Instantiate(t, parent);
        });

        rt.Step(2);

        // Listed from the root down, because the joined names are compared with strings in that
        // order.
        var nodes = new[] { root, root.GetChild(0), root.GetChild(0).GetChild(0) };
        Assert.Equal(expectedActive, string.Join(' ', nodes.Where(n => n.ActiveInHierarchy).Select(n => n.Name)));
        // Only the node switched off itself may report ActiveSelf false; those below it, or below
        // an inactive parent, are inactive in the hierarchy alone.
        Assert.Equal(inactive, string.Join(' ', nodes.Where(n => !n.ActiveSelf).Select(n => n.Name)));
        foreach (var n in nodes)
        {
            var c = n.GetComponent<Counter>()!;
            // Two steps give an active node one first frame and two updates, and an inactive node
            // neither.
            Assert.Equal(n.ActiveInHierarchy ? (1, 2) : (0, 0), (c.Firsts, c.Updates));
        }
    }

    [Fact]
    public void Template_Components_NeverStepOrGetHooks()
    {
        var rt = new TestRuntime();
        var t = new Template("t");
        var c = t.Root.AddComponent<Counter>();
        rt.Build(r => r.Instantiate(t));

        rt.Step(3);

        Assert.True(t.Root.IsTemplateNode);
        Assert.Equal((0, 0), (c.Firsts, c.Updates));
        // The lookup reaches the clone's counter, not the template's: one first frame and three
        // updates over three steps.
        Assert.Equal((1, 3), (rt.Runtime.FindComponent<Counter>()!.Firsts, rt.Runtime.FindComponent<Counter>()!.Updates));
    }

    /// <summary>Clones its template from its created hook, as a spawner fills the street when it is cloned.</summary>
    private sealed class CloneOnCreated : Component
    {
        public Template? Inner;
        public Node? Made;

        protected override void OnCreated() => Made = Inner is null ? null : Instantiate(Inner);
    }

    [Fact]
    public void Instantiate_CreatedHookClonesAnother_EachCloneKeepsItsOwnReferences()
    {
        var f = Make();
        // With the scene already running, the created hook fires inside Instantiate, so the inner
        // clone is made while the outer call is still under way.
        f.Rt.Step();
        var outer = new Template("outer");
        var outerChild = outer.Root.CreateChild("outer child");
        outer.Root.AddComponent<CloneOnCreated>(c => c.Inner = f.Template);
        // Registered after the hook above has cloned the inner template in the middle of this clone.
        outer.Root.AddComponent<Linker>(l => l.Child = outerChild);

        var root = f.Rt.Runtime.Instantiate(outer);
        // A further clone after the nested pair shows that the mapping starts afresh: its Linker
        // must point at its own lid, not at the inner clone's.
        var again = f.Rt.Runtime.Instantiate(f.Template);

        var inner = root.GetComponent<CloneOnCreated>()!.Made!;
        Assert.Same(inner.GetChild(0), inner.GetComponent<Linker>()!.Child);
        Assert.Same(root.GetChild(0), root.GetComponent<Linker>()!.Child);
        Assert.Equal(new[] { "cloned:True", "created" }, root.GetComponent<Linker>()!.Events);
        Assert.Same(again.GetChild(0), again.GetComponent<Linker>()!.Child);
        Assert.NotSame(inner, again);
    }
}
