/*
 * Checks that the registry's list for a component type holds the live components of that type and
 * of types derived from it, in creation order. Tests create nodes through Build, change something,
 * then compare the node names that Names reads from the list with an expected string. Because a
 * list may be requested before or after its components exist, several tests fix that moment on
 * purpose and expect the same result either way. Others cover additions made inside a step,
 * destruction and scene loads.
 */
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

/// <summary>The lists by kind follow every registration at once and every destruction at the end of its frame.</summary>
public class ComponentRegistryTests
{
    /// <summary>
    /// Adds a single light from inside a step. Clearing parent afterwards makes later updates do
    /// nothing, so stepping further would not add more lights.
    /// </summary>
    private sealed class Adder : Component
    {
        public Node? parent;

        protected override void OnUpdate()
        {
            if (parent is not null) Node.Runtime!.CreateNode("Late", parent).AddComponent<Light>();
            parent = null;
        }
    }

    /// <summary>
    /// Keeps the order the registry gives and does not sort, so an expected string checks order as
    /// well as membership.
    /// </summary>
    private static string Names<T>(Runtime rt) where T : Component =>
        string.Join(",", rt.Registry.Of<T>().Select(c => c.Node.Name));

    /// <summary>
    /// Columns are the case name, the change, then the cameras and lights expected after it. The
    /// test sets up A with child B, both with camera and light, and a root C with a camera only.
    /// Destroying A therefore takes B along, leaving camera C and no light, while destroying only
    /// A's camera keeps A among the lights.
    /// </summary>
    public static TheoryData<string, Action<Runtime, Node[]>, string, string> Changes => new()
    {
        { "nothing", (_, _) => { }, "A,B,C", "A,B" },
        { "a node destroyed outside a step", (rt, n) => rt.Destroy(n[1]), "A,C", "A" },
        { "a component destroyed", (rt, n) => rt.Destroy(n[0].GetComponent<Camera>()!), "B,C", "A,B" },
        { "a parent destroyed takes its child's", (rt, n) => rt.Destroy(n[0]), "C", "" },
        { "a clone joins at the end", (rt, n) => { var t = new Template("T"); t.Root.AddComponent<Camera>(); rt.Instantiate(t).Name = "Clone"; }, "A,B,C,Clone", "A,B" },
        { "deactivated stays listed", (_, n) => n[1].SetActive(false), "A,B,C", "A,B" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Registry_AfterChange_ListsWhatIsLiveInCreationOrder(string name, Action<Runtime, Node[]> change, string cameras, string lights)
    {
        var rt = new TestRuntime().Runtime;
        var nodes = new Node[3];
        rt.Build(r =>
        {
            nodes[0] = r.CreateNode("A");
            nodes[0].AddComponent<Camera>();
            nodes[0].AddComponent<Light>();
            nodes[1] = r.CreateNode("B", nodes[0]);
            nodes[1].AddComponent<Camera>();
            nodes[1].AddComponent<Light>();
            nodes[2] = r.CreateNode("C");
            nodes[2].AddComponent<Camera>();
        });
        _ = rt.Registry.Of<Camera>(); // one kind asked for before the change, one after
        change(rt, nodes);
        // The name serves only to label the case in test output; the discard marks it as
        // deliberately unused.
        _ = name;

        Assert.Equal(cameras, Names<Camera>(rt));
        Assert.Equal(lights, Names<Light>(rt));
    }

    [Fact]
    public void Registry_DuringAStep_AddsAtOnceAndDropsAtTheEndOfTheFrame()
    {
        var t = new TestRuntime();
        Node doomed = null!;
        t.Build(r =>
        {
            doomed = r.CreateNode("Doomed");
            doomed.AddComponent<Light>();
            var holder = r.CreateNode("Holder");
            // The callback sets parent before the first step, so the Adder creates Late as a child
            // of its own node in frame 1.
            holder.AddComponent<Adder>(a => a.parent = holder);
        });
        // Held on to so that the last assertion can compare it with the list returned after an
        // addition and a removal.
        var lights = t.Runtime.Registry.Of<Light>();
        t.Step();
        // One step is enough: the light made during it is listed, after the older one.
        Assert.Equal("Doomed,Late", Names<Light>(t.Runtime));

        // This destruction is requested between steps, and the next line expects the light gone
        // without another step.
        t.Runtime.Build(r => r.Destroy(doomed));
        Assert.Equal("Late", Names<Light>(t.Runtime));
        // The registry hands out the same list object throughout, so a caller may keep it instead
        // of asking again.
        Assert.Same(lights, t.Runtime.Registry.Of<Light>());
    }

    // A kind asked for late is put together from the lists of its types: it must read as one that
    // followed every registration, creation order across the types included.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Registry_BaseKind_ListsEveryDerivedKindInCreationOrder(bool askedFirst)
    {
        var rt = new TestRuntime().Runtime;
        // When true, the list exists before any renderer and grows with each one. When false, it
        // is first requested after the removal below and has to be assembled from what is left.
        if (askedFirst) _ = rt.Registry.Of<Renderer>();
        Node gone = null!;
        rt.Build(r =>
        {
            r.CreateNode("M").AddComponent<MeshRenderer>();
            r.CreateNode("S").AddComponent<SkinnedMeshRenderer>();
            r.CreateNode("L").AddComponent<Light>();
            // Sits between other renderers so that its removal must close a gap without disturbing
            // their order.
            gone = r.CreateNode("Gone");
            gone.AddComponent<MeshRenderer>();
            r.CreateNode("P").AddComponent<ParticleRenderer>();
            r.CreateNode("M2").AddComponent<MeshRenderer>();
            r.CreateNode("S2").AddComponent<SkinnedMeshRenderer>();
        });
        rt.Destroy(gone);
        // The three renderer types come out interleaved as created, not grouped by type, and the
        // light is absent. The next two lines show that skinned and plain mesh renderers are
        // listed apart.
        Assert.Equal("M,S,P,M2,S2", Names<Renderer>(rt));
        Assert.Equal("S,S2", Names<SkinnedMeshRenderer>(rt));
        Assert.Equal("M,M2", Names<MeshRenderer>(rt));
    }

    // Each type remembers which kinds it belongs to: a kind asked for after a type has been
    // registered must still take that type's later components, in this scene and the next.
    [Theory]
    [InlineData(typeof(Renderer))]
    [InlineData(typeof(MeshRenderer))]
    public void Registry_KindAskedAfterItsTypeRegistered_TakesItsLaterComponents(Type kind)
    {
        var rt = Runtime.Create(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("A", r => r.CreateNode("Next").AddComponent<MeshRenderer>())],
        });
        // Puts a different kind into use first, so the kind under test is still unknown to the
        // registry when the first MeshRenderer is registered.
        _ = rt.Registry.Of<Camera>();
        rt.Build(r => r.CreateNode("M").AddComponent<MeshRenderer>());
        // Names needs its type at compile time while the theory supplies a Type, so the choice is
        // made once here and kept as a delegate.
        var names = kind == typeof(Renderer) ? () => Names<Renderer>(rt) : (Func<string>)(() => Names<MeshRenderer>(rt));
        // This is the first request for the kind, made after M was registered. M2 must then reach
        // the list that this call set up.
        Assert.Equal("M", names());
        rt.Build(r =>
        {
            r.CreateNode("M2").AddComponent<MeshRenderer>();
            r.CreateNode("C").AddComponent<Camera>();
        });
        Assert.Equal("M,M2", names());
        Assert.Equal("C", Names<Camera>(rt));
        // Loading drops M and M2 with the old scene, so only the camera-free new scene's renderer
        // remains, in a list requested before the load.
        rt.LoadSceneNow(0);
        Assert.Equal("Next", names());
    }

    [Fact]
    public void Registry_SceneLoad_EmptiesEveryList()
    {
        var rt = Runtime.Create(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("A", r => r.CreateNode("Old").AddComponent<Camera>()), new SceneDefinition("B", r => r.CreateNode("New").AddComponent<Camera>())],
        });
        rt.LoadSceneNow(0);
        Assert.Equal("Old", Names<Camera>(rt));
        // The second load replaces the first scene, so Old must leave the list as New enters it.
        rt.LoadSceneNow(1);
        Assert.Equal("New", Names<Camera>(rt));
    }
}
