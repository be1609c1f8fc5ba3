using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using TrayRunner.Tests.Game;
using Xunit.Abstractions;

namespace TrayRunner.Tests.Level;

/// <summary>
/// The people and animals of the street never stand inside anything solid: in every frame of a
/// played level no onlooker, passer-by or monkey overlaps a barrier or other prop, a gate, another
/// figure, or the runner with its tray.
/// </summary>
[Collection("Game singletons")]
public sealed class SolidsKeepApartTests(ITestOutputHelper output) : IDisposable
{
    private const float Dt = 1f / 60f;

    // Boxes that only touch, or overlap by less than this on some axis, do not count: the figures'
    // boxes are loose around their limbs already.
    private const float Slack = 0.02f;

    public void Dispose() => AppRestart.Now();

    private enum Kind { Onlooker, Passerby, Monkey, Prop, Gate, Runner }

    private sealed record Solid(Kind Kind, Node Node, string Name);

    private sealed record Overlap(int Frame, string A, string B);

    public static TheoryData<int, int, string> Runs => new()
    {
        // The first level (passers-by only), levels with monkeys, and the hard levels 5 and 10.
        { 1, 1, "skilled" },
        { 1, 2, "idle" },
        { 3, 3, "autoplay" },
        { 4, 4, "idle" },
        { 4, 5, "autoplay" },
        { 5, 6, "skilled" },
        { 5, 7, "idle" },
        { 7, 8, "random" },
        { 10, 9, "idle" },
        { 10, 10, "skilled" },
        { 12, 11, "random" },
        { 15, 12, "autoplay" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void PlayedLevel_NoFigureOverlapsAnySolidInAnyFrame(int levelNo, int seed, string player)
    {
        var overlaps = Play(levelNo, seed, player, out var frames, out var figures, out var planner);
        var counts = overlaps.GroupBy(o => Pair(o.A, o.B)).Select(g => $"{g.Key}: {g.Count()}");
        output.WriteLine($"level {levelNo} seed {seed} {player}: {frames} frames, {figures} figures, crossers moved {planner.Moved}, left out {planner.LeftOut}; {overlaps.Count} overlapping frames [{string.Join(", ", counts)}]");
        // Kept apart by moving them, not by leaving them out.
        Assert.Equal(0, planner.LeftOut);
        Assert.True(overlaps.Count == 0,
            $"level {levelNo}, seed {seed}, {player}: {overlaps.Count} overlaps, first: " +
            string.Join("; ", overlaps.Take(5).Select(o => $"frame {o.Frame}: {o.A} inside {o.B}")));
    }

    // The box test itself, on a tiny fixture: two crossing boxes count, touching ones do not.
    [Theory]
    [InlineData(0.0f, true)]
    [InlineData(0.9f, true)]
    [InlineData(1.0f, false)]
    [InlineData(1.5f, false)]
    public void Overlaps_CountsOnlyBoxesThatReallyCross(float dx, bool expected)
    {
        var a = new Bounds(Vector3.Zero, Vector3.One);
        var b = new Bounds(new Vector3(dx, 0.2f, 0.1f), Vector3.One);
        Assert.Equal(expected, Overlaps(a, b));
    }

    private static IInputSource PlayerOf(string name, int seed) => name switch
    {
        "idle" => new IdleInput(),
        "skilled" => new SkilledInput(),
        "random" => new RandomDragInput(new SeededRandom(seed)),
        _ => new AutoplayInput(),
    };

    private static List<Overlap> Play(int levelNo, int seed, string player, out int frames, out int figureCount, out CrossingPlanner planner)
    {
        AppRestart.Now();
        var settings = new MemorySettingsStore([new(UIManager.LevelKey, levelNo - 1)]);
        var rt = StreetRuntime.Load(new LevelRandom(seed), PlayerOf(player, seed), settings: settings);
        var overlaps = new List<Overlap>();
        var seen = new HashSet<(Node, Node)>();
        var solids = new List<Solid>();
        var boxes = new List<Bounds>();
        var renderers = new List<Renderer>();
        frames = 0;
        figureCount = 0;
        planner = rt.FindComponent<CrossingPlanner>()!;
        for (; frames < 60 * 90; frames++)
        {
            rt.Step(Dt);
            var gm = GameManager.instance!;
            if (gm.gameStage is GameStage.Completed or GameStage.Failed) break;
            Collect(rt, gm, solids);
            boxes.Clear();
            foreach (var s in solids) boxes.Add(s.Kind == Kind.Runner ? RunnerBox(s.Node, renderers) : BoxOf(s.Node, IsFigure(s.Kind), renderers));
            var figures = 0;
            for (var i = 0; i < solids.Count; i++)
            {
                if (!IsFigure(solids[i].Kind)) continue;
                figures++;
                for (var j = 0; j < solids.Count; j++)
                {
                    if (i == j || (IsFigure(solids[j].Kind) && j < i)) continue;
                    if (!Overlaps(boxes[i], boxes[j])) continue;
                    // One entry per pair and frame; the first frame of each pair is named in full.
                    var first = seen.Add((solids[i].Node, solids[j].Node));
                    overlaps.Add(new Overlap(frames, Describe(solids[i], boxes[i], first), Describe(solids[j], boxes[j], first)));
                }
            }
            figureCount = Math.Max(figureCount, figures);
        }
        return overlaps;
    }

    private static bool IsFigure(Kind k) => k is Kind.Onlooker or Kind.Passerby or Kind.Monkey;

    private static void Collect(Runtime rt, GameManager gm, List<Solid> solids)
    {
        solids.Clear();
        foreach (var o in rt.Registry.Of<ObsController>())
            if (o.Node.ActiveInHierarchy) solids.Add(new Solid(o.isMonkey ? Kind.Monkey : Kind.Passerby, o.Node, o.Node.Name));
        foreach (var g in rt.Registry.Of<MultController>())
            if (g.Node.ActiveInHierarchy) solids.Add(new Solid(Kind.Gate, g.Node, g.Node.Name));
        AddChildren(rt.FindNode("Props"), Kind.Prop, solids);
        AddChildren(rt.FindNode("Onlookers"), Kind.Onlooker, solids);
        solids.Add(new Solid(Kind.Runner, gm.player!, "runner with its tray"));
    }

    // The children of a container that are not crossers (those are collected as such).
    private static void AddChildren(Node? container, Kind kind, List<Solid> solids)
    {
        if (container is null) return;
        for (var i = 0; i < container.ChildCount; i++)
        {
            var c = container.GetChild(i);
            if (c.ActiveInHierarchy && c.GetComponent<ObsController>() is null) solids.Add(new Solid(kind, c, c.Name));
        }
    }

    // The world box round everything drawn of a solid (meshes only: a gate's label floats in its
    // frame). A figure's body box leaves out its arms: a passer-by's raised hands saying sorry to
    // the runner it bumped into are the contact itself, not a body inside the tray.
    private static Bounds BoxOf(Node node, bool body, List<Renderer> renderers)
    {
        renderers.Clear();
        node.GetComponentsInChildren(renderers);
        var any = false;
        var box = default(Bounds);
        foreach (var r in renderers)
        {
            if (r is TextRenderer || !r.IsVisible || (body && OnArm(r.Node, node))) continue;
            var b = r.Bounds;
            if (any) box.Encapsulate(b);
            else box = b;
            any = true;
        }
        return any ? box : new Bounds(node.Position, Vector3.Zero);
    }

    // The runner's figure, its tray and what stands in the tray's stacks; food flying onto the tray
    // or thrown off it is not part of it.
    private static Bounds RunnerBox(Node runner, List<Renderer> renderers)
    {
        var box = BoxOf(runner.Find("Model") ?? runner, body: false, renderers);
        var tray = runner.GetChild(0);
        var centre = tray.Position;
        renderers.Clear();
        tray.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (!r.IsVisible) continue;
            var b = r.Bounds;
            if (MathF.Abs(b.Center.X - centre.X) <= TrayHalf.X && MathF.Abs(b.Center.Z - centre.Z) <= TrayHalf.Y) box.Encapsulate(b);
        }
        return box;
    }

    private static readonly Vector2 TrayHalf = new(0.75f, 0.42f);

    private static bool OnArm(Node part, Node root)
    {
        for (var n = part; n is not null && n != root; n = n.Parent)
            if (n.Name.StartsWith("Arm", StringComparison.Ordinal) || n.Name.StartsWith("Forearm", StringComparison.Ordinal)) return true;
        return false;
    }

    private static bool Overlaps(Bounds a, Bounds b) =>
        MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X) > Slack
        && MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y) > Slack
        && MathF.Min(a.Max.Z, b.Max.Z) - MathF.Max(a.Min.Z, b.Min.Z) > Slack;

    private static string Describe(Solid s, Bounds b, bool full) =>
        full ? $"{s.Kind} '{s.Name}' {b.Min:F2}..{b.Max:F2}" : $"{s.Kind} '{s.Name}'";

    private static string Pair(string a, string b)
    {
        static string KindOf(string d) => d.Split(' ')[0];
        return $"{KindOf(a)}-{KindOf(b)}";
    }
}
