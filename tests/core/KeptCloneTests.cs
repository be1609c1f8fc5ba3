using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

/// <summary>
/// Clones kept over a scene load: a scene loaded after another one that used the same templates is,
/// frame after frame, the scene a fresh runtime loads (the same hash, node serials, first-frame order,
/// effect seeds and list contents), whichever way the earlier scene left its clones.
/// </summary>
public class KeptCloneTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Walks while it is on: value fields, a list of its own and a reference into its tree all change.</summary>
    private sealed class Walker : Component
    {
        public float Speed = 2f;
        public int Steps;
        public string Mood = "calm";
        public Node? Feet;
        public List<int> Trail = new(4);

        protected override void OnFirstFrame() => Director.FirstFrames?.Add($"{Node.Name}/{Node.Serial}");

        protected override void OnUpdate()
        {
            Steps++;
            Trail.Add(Steps);
            Mood = "walking";
            Node.LocalPosition += new Vector3(0f, 0f, Speed * Time.DeltaTime);
            if (Feet is not null) Feet.LocalEulerAngles = new Vector3(Steps * 10f, 0f, 0f);
        }
    }

    /// <summary>What the earlier scene does to the clones it made ahead of play.</summary>
    public enum Use
    {
        /// <summary>Left parked, never switched on.</summary>
        Parked,
        /// <summary>Taken into play: they walk.</summary>
        Walked,
        /// <summary>Taken into play, and each given a node of its own.</summary>
        Grown,
        /// <summary>Taken into play, and each loses a component.</summary>
        Stripped,
    }

    /// <summary>Takes parked clones into play at frame 2 and does to them what its scene asks.</summary>
    private sealed class Director : Component
    {
        [ThreadStatic] public static List<string>? FirstFrames;

        public Node? Holder;
        public Node? Street;
        public int Take;
        public Use Use;
        private int _frames;

        protected override void OnUpdate()
        {
            if (++_frames != 2 || Holder is null) return;
            for (var i = 0; i < Take && Holder.ChildCount > 0; i++)
            {
                var clone = Holder.GetChild(0);
                clone.SetParent(Street, keepWorldPose: false);
                if (Use == Use.Grown) Runtime.CreateNode("badge", clone);
                if (Use == Use.Stripped) Destroy(clone.GetChild(1).GetComponent<ParticleSystem>()!);
            }
        }
    }

    private static readonly Template Fountain = MakeFountain();

    private static Template MakeFountain()
    {
        var t = new Template("fountain");
        t.Root.AddComponent<ParticleSystem>();
        return t;
    }

    private static Template WalkerTemplate()
    {
        var t = new Template("walker");
        t.Root.LocalPosition = new Vector3(1f, 0f, 2f);
        var feet = t.Root.CreateChild("feet");
        feet.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.2f, 0.5f));
        var puff = t.Root.CreateChild("puff");
        puff.AddComponent<ParticleSystem>(p => p.BurstCount = 3);
        t.Root.AddComponent<Walker>(w => w.Feet = feet);
        return t;
    }

    // A scene with three walkers cloned ahead of play into a hidden holder; the director takes some
    // into play. Bursts made before them draw the first effect seeds, so the walkers' own come later.
    private static SceneDefinition Scene(string name, Template walker, int take, Use use, int burstsBefore = 0) => new(name, rt =>
    {
        for (var i = 0; i < burstsBefore; i++) rt.Instantiate(Fountain);
        var street = rt.CreateNode("street");
        var holder = rt.CreateNode("ready");
        holder.SetActive(false);
        for (var i = 0; i < 3; i++) rt.Instantiate(walker, holder);
        rt.Physics.PrepareBodies(holder);
        rt.KeepClonesAtUnload(holder);
        rt.CreateNode("director").AddComponent<Director>(d => (d.Holder, d.Street, d.Take, d.Use) = (holder, street, take, use));
    });

    private sealed record Run(ulong[] Hashes, string[] Serials, string[] FirstFrames, string Trails);

    // A runtime that never played before: stepped up to the frame the played one loaded on, then asked for the same scene.
    private static Runtime FreshUpTo(SceneDefinition[] scenes, long loadFrame, int scene)
    {
        var fresh = Runtime.Create(new RuntimeOptions { Scenes = scenes });
        while (fresh.Time.FrameCount + 1 < loadFrame) fresh.Step(Dt);
        fresh.Scenes.LoadScene(scene);
        return fresh;
    }

    // Frame for frame the same scene: its hashes, its nodes' serials and the order of first frames.
    private static void AssertSameFrames(Run first, Run reloaded)
    {
        Assert.Equal(first.Hashes, reloaded.Hashes);
        Assert.Equal(first.Serials, reloaded.Serials);
        Assert.Equal(first.FirstFrames, reloaded.FirstFrames);
    }

    // From the scene's load on, a hash every frame; then every node's serial and each walker's trail.
    private static Run Record(Runtime rt, int frames)
    {
        var log = new List<string>();
        Director.FirstFrames = log;
        var hashes = new ulong[frames];
        for (var i = 0; i < frames; i++)
        {
            rt.Step(Dt);
            hashes[i] = SceneHash.Compute(rt);
        }
        Director.FirstFrames = null;
        var serials = new List<string>();
        foreach (var root in rt.Roots) Serials(root, serials);
        var trails = string.Join(" | ", rt.Components.OfType<Walker>().Select(w => $"{w.Node.Name}:{string.Join(",", w.Trail)}"));
        return new Run(hashes, [.. serials], [.. log], trails);
    }

    private static void Serials(Node node, List<string> into)
    {
        into.Add($"{node.Name}/{node.Serial}/{node.ActiveInHierarchy}/{string.Join(",", node.Components.Select(c => c.GetType().Name))}");
        foreach (var child in node.Children) Serials(child, into);
    }

    [Theory]
    [InlineData(Use.Parked, true, true)]
    [InlineData(Use.Walked, true, false)]
    [InlineData(Use.Grown, false, false)]
    [InlineData(Use.Stripped, false, false)]
    public void Reload_AfterASceneThatUsedTheTemplate_SameSceneAsAFreshLoad(Use use, bool nodesKept, bool componentsKept)
    {
        var walker = WalkerTemplate();
        var scenes = new[] { Scene("first", walker, use == Use.Parked ? 0 : 3, use), Scene("second", walker, 2, Use.Walked, burstsBefore: 1) };

        var played = Runtime.Create(new RuntimeOptions { Scenes = scenes });
        played.LoadSceneNow(0);
        for (var i = 0; i < 20; i++) played.Step(Dt);
        var before = played.Components.OfType<Walker>().ToList();
        played.Scenes.LoadScene(1);
        var loadFrame = played.Time.FrameCount + 1;
        var reloaded = Record(played, 30);

        var fresh = FreshUpTo(scenes, loadFrame, scene: 1);
        var first = Record(fresh, 30);

        AssertSameFrames(first, reloaded);
        Assert.Equal(first.Trails, reloaded.Trails);
        // The walkers walked, and their bursts drew seeds of their own: the comparison above compared something.
        Assert.Contains("walker:1,2,3", first.Trails);
        var bursts = fresh.Registry.Of<ParticleSystem>();
        Assert.Equal(4, bursts.Select(p => FieldPlan.For(typeof(ParticleSystem)).HashValues(p, StateHasher.Seed)).Distinct().Count());

        var now = played.Components.OfType<Walker>().ToList();
        Assert.Equal(nodesKept, now.Any(w => before.Any(b => ReferenceEquals(b.Node, w.Node))));
        Assert.Equal(componentsKept, now.Any(w => before.Contains(w)));
        Assert.Equal(nodesKept ? 3 : 0, played.RevivedCloneCount);
        Assert.Equal(0, fresh.RevivedCloneCount);
    }

    // With a lifetime of L, a template's kept clones outlast L - 1 scenes that clone none of it, and
    // are let go when the L-th unloads; a scene that comes back to it within that gap takes them.
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, false)]
    [InlineData(12, 11, true)]
    public void Unload_TemplateNotClonedForSomeScenes_KeepsItsClonesForTheLifetime(int lifetime, int emptyScenes, bool kept)
    {
        var walker = WalkerTemplate();
        var scenes = new[] { Scene("walkers", walker, 0, Use.Parked), new SceneDefinition("empty", r => r.CreateNode("nothing")) };
        var rt = Runtime.Create(new RuntimeOptions { Scenes = scenes });
        rt.KeptCloneLifetime = lifetime;
        rt.LoadSceneNow(0);
        var parked = rt.FindNode("ready")!.Children.ToList();

        rt.LoadSceneNow(1);

        // Kept, out of every scene: read as destroyed, reached from no root.
        Assert.Equal(3, rt.KeptCloneCount);
        Assert.All(parked, n => Assert.True(n.IsDestroyed));
        Assert.Equal(["nothing"], rt.Roots.Select(r => r.Name));

        for (var i = 1; i < emptyScenes; i++) rt.LoadSceneNow(1);
        Assert.Equal(emptyScenes - 1 < lifetime ? 3 : 0, rt.KeptCloneCount);

        rt.LoadSceneNow(0);
        Assert.Equal(kept ? 3 : 0, rt.RevivedCloneCount);
        Assert.Equal(3, rt.FindNode("ready")!.ChildCount);
    }

    // Clones kept over scenes that did not use them join the scene that comes back to them as
    // fresh clones would: the same hashes frame after frame, serials and first-frame order.
    [Fact]
    public void Reload_AfterScenesWithoutTheTemplate_SameSceneAsAFreshLoad()
    {
        var walker = WalkerTemplate();
        var scenes = new[] { Scene("first", walker, 0, Use.Parked), new SceneDefinition("empty", r => r.CreateNode("nothing")), Scene("again", walker, 2, Use.Walked, burstsBefore: 1) };

        var played = Runtime.Create(new RuntimeOptions { Scenes = scenes });
        played.KeptCloneLifetime = 4;
        played.LoadSceneNow(0);
        for (var i = 0; i < 10; i++) played.Step(Dt);
        for (var i = 0; i < 3; i++)
        {
            played.Scenes.LoadScene(1);
            played.Step(Dt);
        }
        played.Scenes.LoadScene(2);
        var loadFrame = played.Time.FrameCount + 1;
        var reloaded = Record(played, 30);

        var fresh = FreshUpTo(scenes, loadFrame, scene: 2);
        var first = Record(fresh, 30);

        Assert.Equal(3, played.RevivedCloneCount);
        // The kept components are listed by kind again, in the order fresh ones would be.
        static string Listed(Runtime rt) => string.Join(",", rt.Registry.Of<ParticleSystem>().Select(p => $"{p.Node.Name}/{p.Node.Serial}"));
        Assert.Equal(Listed(fresh), Listed(played));
        AssertSameFrames(first, reloaded);
        Assert.Contains("walker:1,2,3", first.Trails);
        Assert.Equal(first.Trails, reloaded.Trails);
    }

    [Fact]
    public void KeptCloneLifetime_BelowOne_IsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Runtime.Create(new RuntimeOptions()).KeptCloneLifetime = 0);
}
