/*
 * Walks a simulated runner through MultController gates and checks the factor on the label, the
 * effect on the tray, the panel's glow and flash, and how two partner gates share one crossing.
 * Make builds a level with one gate ahead of the runner and returns it as a GateLevel; Gate and
 * RunnerBody build the scene pieces, and tests that need more gates or colliders call them
 * directly. A typical test runs one step, fills the tray after it, then steps until the runner is
 * past the gate. It reads the outcome from Claimed, the tray count and the panel material.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>
/// xUnit runs classes that share this collection name one after another, so no two of them step a
/// level at the same time.
/// </summary>
[Collection("Game singletons")]
public class MultControllerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// At speed 6 a step of 1/60 s moves the runner 0.1 units, so WalkThrough covers 4. The body's
    /// front, 0.3 ahead of the runner, meets the trigger's near face at z = 1.85 after about 16
    /// steps; the rest carry it out the far side.
    /// </summary>
    private sealed record GateLevel(RunnerLevel Level, MultController Gate, Material Panel)
    {
        public TestRuntime Rt => Level.Rt;

        /// <summary>Steps until the runner has walked through the gate standing 2 units ahead.</summary>
        public void WalkThrough() => Rt.Step(40);
    }

    // The runner (speed 6, its body collider on a direct child) stands 2 units before a gate.
    private static GateLevel Make(MultType type, int[] slots, int? factorDraw = null, float flash = 0f, Action<RunnerLevel>? before = null)
    {
        var random = new ScriptedRandom(3);
        // Scripts the gate's factor draw, so that a test can state exact counts.
        if (factorDraw is { } f) random.Ints(f);
        // Both variables are filled by the callback passed to Create. It has to run before Create
        // returns, because the record at the end takes their values then.
        MultController gate = null!;
        Material panel = null!;
        var level = RunnerLevel.Create(slots, slots.Select(_ => "Burger").ToArray(),
            runner: p => p.speed = 6f, random: random,
            more: r => (gate, panel) = Gate(r, "Gate", type, new Vector3(0f, 0f, 2f), flash));
        // The body is added before the hook runs, since a hook may find it by name and change it.
        RunnerBody(level.Runner.Node, "Body");
        before?.Invoke(level);
        return new GateLevel(level, gate, panel);
    }

    /// <summary>
    /// Gives the runner a collider the gate reacts to, which has to sit on a direct child of the
    /// runner. The centre is raised by half the height, so the box reaches from the ground to y =
    /// 1.8.
    /// </summary>
    private static void RunnerBody(Node runner, string name)
    {
        var body = runner.CreateChild(name);
        body.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.8f, 1.8f, 0.6f); c.Center = new Vector3(0f, 0.9f, 0f); });
    }

    /// <summary>
    /// Builds a gate by hand: panel, trigger and labels first, the controller last, so that the
    /// parts exist by the time it looks for them. The flash argument is the panel's authored value,
    /// to which a flash must return.
    /// </summary>
    private static (MultController, Material) Gate(Runtime r, string name, MultType type, Vector3 at, float flash = 0f, float width = 6f)
    {
        var node = r.CreateNode(name);
        node.Position = at;
        var look = new Material("Panel", new Rgba(0.3f, 0.6f, 1f, 0.6f));
        look.SetFloat(MaterialProperty.Intensity, 1f);
        look.SetFloat(MaterialProperty.Flash, flash);
        var panel = node.CreateChild("Panel");
        var renderer = panel.AddComponent<MeshRenderer>(m => { m.Mesh = Mesh.Box; m.SharedMaterial = look; });
        // The trigger is centred on the gate: with the default width it spans x from -3 to 3, and
        // it is only 0.3 deep.
        node.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(width, 3f, 0.3f); c.Center = new Vector3(0f, 1.5f, 0f); });
        // The label sits a level down, behind a node without one: the first found is used.
        node.CreateChild("Frame").CreateChild("Label").AddComponent<TextRenderer>(t => t.Text = "?");
        node.CreateChild("Spare label").AddComponent<TextRenderer>(t => t.Text = "spare");
        var gate = node.AddComponent<MultController>(g => g.multType = type);
        // Hands back the material read from the renderer, not the local one, so tests see the
        // values of the panel as it is shown.
        return (gate, renderer.Material);
    }

    private static string Label(MultController gate) => gate.Node.Find("Label")!.GetComponent<TextRenderer>()!.Text;

    /// <summary>
    /// The kind 7 is not a named one; its expected "?" is the text the label was built with.
    /// </summary>
    [Theory]
    [InlineData(MultType.Multiply, 2, "X2")]
    [InlineData(MultType.Multiply, 4, "X4")]
    [InlineData(MultType.Divide, 3, "/3")]
    [InlineData(MultType.Divide, 2, "/2")]
    [InlineData((MultType)7, 2, "?")]
    public void FirstFrame_ByKind_LabelShowsTheDrawnFactor(MultType type, int draw, string label)
    {
        var g = Make(type, [3], draw);

        g.Rt.Step();

        Assert.Equal(label, Label(g.Gate));
        Assert.Equal("spare", g.Gate.Node.Find("Spare label")!.GetComponent<TextRenderer>()!.Text);
    }

    [Fact]
    public void FirstFrame_ManyGates_MultipliersShowTwoToFourAndDividersTwoOrThree()
    {
        var rt = new TestRuntime(new ScriptedRandom(11));
        var gates = new List<MultController>();
        rt.Build(r =>
        {
            r.CreateNode("Level").AddComponent<GameManager>();
            for (var i = 0; i < 120; i++)
                gates.Add(Gate(r, $"Gate{i}", i % 2 == 0 ? MultType.Multiply : MultType.Divide, new Vector3(0f, 0f, 10f * i)).Item1);
        });

        rt.Step();

        // Comparing the distinct labels checks two things: no factor falls outside the range, and
        // 60 gates of a kind are enough for every factor in it to turn up.
        Assert.Equal(new[] { "X2", "X3", "X4" }, gates.Where(g => g.multType == MultType.Multiply).Select(Label).Distinct().Order());
        Assert.Equal(new[] { "/2", "/3" }, gates.Where(g => g.multType == MultType.Divide).Select(Label).Distinct().Order());
    }

    // The pulse follows the game clock: 0.4 + 0.6 |sin(π T / 2)|, the same on every gate, claimed or not.
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.5f)]
    [InlineData(4, 0.25f)]
    [InlineData(3, 0.7f)]
    [InlineData(8, 0.25f)]
    public void Glow_AtGameTime_PulsesBetweenPointFourAndOneInStep(int frames, float dt)
    {
        var rt = new TestRuntime();
        Material a = null!, b = null!;
        rt.Build(r =>
        {
            r.CreateNode("Level").AddComponent<GameManager>();
            a = Gate(r, "A", MultType.Multiply, Vector3.Zero).Item2;
            b = Gate(r, "B", MultType.Divide, new Vector3(0f, 0f, 9f)).Item2;
        });

        rt.Step(frames, dt);

        // Two frames of 0.5 s and four of 0.25 s both reach T = 1 and the peak of 1, so frame
        // length must not matter. At T = 2 the glow is at its floor of 0.4, and at T = 2.1 the
        // sine is negative, which only the absolute value turns into about 0.49.
        var t = frames * dt;
        var expected = 0.4f + 0.6f * MathF.Abs(MathF.Sin(MathF.PI * t / 2f));
        Assert.Equal(expected, a.GetFloat(MaterialProperty.Intensity), 1e-4f);
        Assert.Equal(a.GetFloat(MaterialProperty.Intensity), b.GetFloat(MaterialProperty.Intensity));
    }

    [Fact]
    public void Multiplier_FactorThree_StacksOfTwoOfFiveAndOneOfFourHoldFiveAndThree()
    {
        // Each stack is multiplied by itself and cut off at its own size: 2 × 3 = 6 is held to 5,
        // and 1 × 3 = 3 fits in 4. The item cut off the first stack does not move to the free slot
        // in the second.
        var g = Make(MultType.Multiply, [5, 4], factorDraw: 3);
        g.Rt.Step();
        g.Level.Carry(0, 0);
        g.Level.Carry(0, 1);
        g.Level.Carry(1, 0);

        g.WalkThrough();

        Assert.True(g.Gate.Claimed);
        Assert.Equal(5, g.Level.ActiveSlots(0).Length);
        Assert.Equal(3, g.Level.ActiveSlots(1).Length);
        Assert.Equal(8, g.Level.Gm.curCount);
        g.Level.AssertCountersConsistent();
    }

    // weight / factor, truncated, is what the divider asks to spill; a request of 0 still spills one item.
    [Theory]
    [InlineData(2, 7, 4)]
    [InlineData(3, 7, 5)]
    [InlineData(3, 2, 1)]
    [InlineData(2, 1, 0)]
    [InlineData(2, 0, 0)]
    public void Divider_ByFactorAndWeight_SpillsTheQuotientAtLeastOneItem(int factor, int items, int left)
    {
        var g = Make(MultType.Divide, [8], factorDraw: factor);
        g.Rt.Step();
        // With weight 1 each, total weight equals item count: 7 / 3 gives 2 spilled and 5 left,
        // while 2 / 3 gives 0, so one item still goes. An empty tray stays at 0, yet the gate is
        // claimed.
        for (var i = 0; i < items; i++) g.Level.Carry(0, i, weight: 1);

        g.WalkThrough();

        Assert.True(g.Gate.Claimed);
        Assert.Equal(left, g.Level.Gm.curCount);
        g.Level.AssertCountersConsistent();
    }

    [Fact]
    public void Entry_TwoRunnerCollidersInOneFrame_AppliesTheFactorOnce()
    {
        // The second body has the same size and place as the first, so both reach the trigger
        // together. One item becomes 2; a repeated effect would give 4, which the stack of 8 has
        // room to show.
        var g = Make(MultType.Multiply, [8], factorDraw: 2, before: l => RunnerBody(l.Runner.Node, "Second body"));
        g.Rt.Step();
        g.Level.Carry(0, 0);

        g.WalkThrough();

        Assert.Equal(2, g.Level.Gm.curCount);
    }

    [Theory]
    [InlineData(GameStage.Final)]
    [InlineData(GameStage.Completed)]
    [InlineData(GameStage.Failed)]
    public void Entry_OutsidePlaying_DoesNothingAndStaysUnclaimed(GameStage stage)
    {
        var g = Make(MultType.Multiply, [8], factorDraw: 2);
        g.Rt.Step();
        g.Level.Carry(0, 0);
        // The stage changes only after the first step and the filling of the tray, so the entry
        // itself is the only thing that happens outside Playing.
        g.Level.Gm.gameStage = stage;
        // The runner stands still outside Playing: carry it through by hand.
        for (var f = 0; f < 40; f++)
        {
            g.Level.Runner.Node.Position += new Vector3(0f, 0f, 0.1f);
            g.Rt.Step();
        }

        Assert.False(g.Gate.Claimed);
        Assert.Equal(1, g.Level.Gm.curCount);
        Assert.Equal(0f, g.Panel.GetFloat(MaterialProperty.Flash));
    }

    [Fact]
    public void Entry_ColliderNotADirectChildOfTheRunner_IsIgnored()
    {
        var g = Make(MultType.Multiply, [8], factorDraw: 2, before: l =>
        {
            // Remove the direct child's collider and put one a level deeper.
            var direct = l.Runner.Node.Find("Body")!;
            // Without this the direct child would still claim the gate, and the deeper collider
            // would prove nothing.
            l.Rt.Runtime.Destroy(direct.GetComponent<BoxCollider>()!);
            var deeper = direct.CreateChild("Hand");
            deeper.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 3f, 0.5f));
        });
        g.Rt.Step();
        g.Level.Carry(0, 0);

        g.WalkThrough();

        Assert.False(g.Gate.Claimed);
        Assert.Equal(1, g.Level.Gm.curCount);
    }

    [Fact]
    public void Multiplier_EmptyAndFullStacks_ClaimedAndFlashesWithoutChangingCounts()
    {
        // The first stack is full at 2 of 2 and the second is empty, so a factor of 4 has nothing
        // to add to either.
        var g = Make(MultType.Multiply, [2, 3], factorDraw: 4);
        g.Rt.Step();
        g.Level.Carry(0, 0);
        g.Level.Carry(0, 1);
        var peak = 0f;
        for (var f = 0; f < 40; f++)
        {
            g.Rt.Step();
            // The peak is tracked step by step because the flash fades again; a single reading
            // after the walk could miss it.
            peak = MathF.Max(peak, g.Panel.GetFloat(MaterialProperty.Flash));
        }

        Assert.True(g.Gate.Claimed);
        Assert.Equal(2, g.Level.Gm.curCount);
        Assert.True(peak > 0.95f, $"the gate should flash, peaked at {peak}");
    }

    // The flash rises from the authored value to 1 and falls back to it over half a second.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void Flash_OnEntry_RisesToOneAndReturnsToItsStartValue(float c0)
    {
        var g = Make(MultType.Multiply, [3], factorDraw: 2, flash: c0);
        var values = new List<float>();
        for (var f = 0; f < 60; f++)
        {
            g.Rt.Step();
            values.Add(g.Panel.GetFloat(MaterialProperty.Flash));
        }

        // An index of 0 would mean the panel was lit before the runner arrived, and -1 that it
        // never flashed; both fail the check.
        var start = values.FindIndex(v => v > c0 + 1e-4f);
        Assert.True(start > 0, "the gate should have flashed");
        var end = values.FindIndex(start, v => v <= c0 + 1e-4f);
        // Half a second is 30 steps of 1/60 s, with a little room for where the steps fall. If the
        // flash never returned, end would be -1 and the range would fail too.
        Assert.InRange(end - start, 28, 31);
        Assert.InRange(values.Max(), 0.99f, 1f);
        Assert.Equal(c0, values[^1], 1e-5f);
    }

    // A row as the street stands it: two gates 4.5 wide side by side, their triggers 4.3 wide, so
    // that a runner (0.8 wide) within 0.5 of the centre line touches both. A multiplier ×2 on the
    // left, a divider /2 on the right; the tray holds 2 items of weight 1 and 2 in a stack of 8.
    [Theory]
    // runner's x, the gate taken: the one whose middle is nearer; a runner splitting the posts (within
    // 0.05 of the centre line) made no choice and takes the worse gate, the divider
    [InlineData(-3.4f, MultType.Multiply)]
    [InlineData(-2.25f, MultType.Multiply)]
    [InlineData(-0.6f, MultType.Multiply)]
    [InlineData(-0.35f, MultType.Multiply)]
    [InlineData(-0.1f, MultType.Multiply)]
    [InlineData(-0.04f, MultType.Divide)]
    [InlineData(0f, MultType.Divide)]
    [InlineData(0.04f, MultType.Divide)]
    [InlineData(0.1f, MultType.Divide)]
    [InlineData(0.35f, MultType.Divide)]
    [InlineData(0.6f, MultType.Divide)]
    [InlineData(2.25f, MultType.Divide)]
    [InlineData(3.4f, MultType.Divide)]
    public void Row_RunnerCrossesAtAnyX_OneGateIsTakenAndItsPartnerClosed(float x, MultType? taken)
    {
        MultController left = null!, right = null!;
        Material leftPanel = null!, rightPanel = null!;
        // One draw for each gate, both 2, so it does not matter which gate draws first.
        var random = new ScriptedRandom(3).Ints(2, 2);
        var level = RunnerLevel.Create([8], ["Burger"], runner: p => p.speed = 6f, random: random, more: r =>
        {
            (left, leftPanel) = Gate(r, "Left", MultType.Multiply, new Vector3(-2.25f, 0f, 2f), width: 4.3f);
            (right, rightPanel) = Gate(r, "Right", MultType.Divide, new Vector3(2.25f, 0f, 2f), width: 4.3f);
            // The link is set both ways, as either gate may be the one taken and has to close the
            // other.
            left.partner = right;
            right.partner = left;
        });
        RunnerBody(level.Runner.Node, "Body");
        level.Runner.Node.Position = new Vector3(x, 0f, 0f);
        level.Rt.Step();
        level.CarryWeights(1, 2);

        level.Rt.Step(40);

        // Past z = 2.5 the body's back is beyond the triggers' far face at 2.15, so the crossing
        // is over when the claims are read.
        Assert.True(level.Runner.Node.Position.Z > 2.5f, "the runner should have passed the row");
        Assert.True(left.Claimed ^ right.Claimed, $"claimed: left {left.Claimed}, right {right.Claimed}");
        var chosen = left.Claimed ? left : right;
        var other = left.Claimed ? right : left;
        if (taken is { } kind) Assert.Equal(kind, chosen.multType);
        Assert.True(other.Closed);
        Assert.False(chosen.Closed);
        // Exactly one effect: ×2 gives 4 items; /2 of weight 3 spills weight 1, one item.
        Assert.Equal(chosen.multType == MultType.Multiply ? 4 : 1, level.Gm.curCount);

        // The closed gate stays dimmed (no glow) while the taken one glows on.
        level.Rt.Step(30);
        var otherPanel = other == left ? leftPanel : rightPanel;
        var chosenPanel = other == left ? rightPanel : leftPanel;
        // The pulse never drops below 0.4, so a value under 0.2 cannot be a low point of the glow.
        Assert.True(otherPanel.GetFloat(MaterialProperty.Intensity) < 0.2f);
        Assert.True(chosenPanel.GetFloat(MaterialProperty.Intensity) >= 0.4f);
        Assert.NotEqual(Rgba.White, other.Node.Find("Label")!.GetComponent<TextRenderer>()!.Color);
    }

    [Fact]
    public void Row_ClosedGateEnteredLater_DoesNothingAndStaysUnclaimed()
    {
        var g = Make(MultType.Multiply, [5], factorDraw: 3, before: l => l.CarryWeights(1, 1));
        MultController partner = null!;
        // The partner starts at z = -30, behind the runner, so the first walk meets only the
        // multiplier: 2 × 3 = 6, held to the stack's 5.
        g.Rt.Build(r => partner = Gate(r, "Partner", MultType.Divide, new Vector3(0f, 0f, -30f)).Item1);
        g.Gate.partner = partner;
        partner.partner = g.Gate;

        g.WalkThrough();
        Assert.True(g.Gate.Claimed);
        Assert.Equal(5, g.Level.Gm.curCount);

        // Moved into the runner's way after its partner was taken, the closed gate lets it through.
        partner.Node.Position = g.Level.Runner.Node.Position + new Vector3(0f, 0f, 1f);
        // Thirty steps cover 3 units, enough to pass a gate placed 1 unit ahead. A working divider
        // would spill at least one item and leave fewer than 5.
        g.Rt.Step(30);

        Assert.True(partner.Closed);
        Assert.False(partner.Claimed);
        Assert.Equal(5, g.Level.Gm.curCount);
    }
}
