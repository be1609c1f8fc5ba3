using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using TrayRunner.Tests.Game;

namespace TrayRunner.Tests.Level;

/// <summary>Feedback during play: gate pop-ups, the meter's pulse, the camera's shake and the fading of what hides the runner.</summary>
[Collection("Game singletons")]
public sealed class PlayFeedbackTests : IDisposable
{
    public PlayFeedbackTests() => AppRestart.Now();

    public void Dispose() => AppRestart.Now();

    [Fact]
    public void NumberText_SignsAndFactors_ReadAsTheGameWritesThemAndAreMadeOnce()
    {
        Assert.Equal("+6", NumberText.Change(6));
        Assert.Equal("\u22124", NumberText.Change(-4));
        Assert.Equal("0", NumberText.Change(0));
        Assert.Equal("\u00d73", NumberText.Factor(true, 3));
        Assert.Equal("\u00f72", NumberText.Factor(false, 2));
        Assert.Equal("123", NumberText.Of(123));
        Assert.Same(NumberText.Change(6), NumberText.Change(6));
        Assert.Same(NumberText.Factor(true, 3), NumberText.Factor(true, 3));
        Assert.Same(NumberText.Of(17), NumberText.Of(17));
    }

    [Fact]
    public void BotPlayedLevel_EveryGate_PopsItsFactorAndChangeFliesToTheMeterAndFadesWhileTheCameraPasses()
    {
        var rt = StreetRuntime.Load(new LevelRandom(2), new AutoplayInput(), settings: new MemorySettingsStore());
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        var gm = (GameManager?)null;
        var popups = (GatePopups?)null;
        var claimed = new HashSet<MultController>();
        var faded = new HashSet<MultController>();
        var pops = 0;
        var lastCount = -1;
        var strikes = 0;
        var strikeCount = 0;
        for (var i = 0; i < 60 * 40 && (gm is null || gm.gameStage == GameStage.Playing); i++)
        {
            var before = gm?.curCount ?? 0;
            var quiet = before == lastCount;
            rt.Step(1f / 60f);
            gm ??= GameManager.instance;
            popups ??= rt.FindNode("Gate Popups")!.GetComponent<GatePopups>();
            foreach (var gate in rt.Registry.Of<MultController>())
            {
                if (gate.Claimed && claimed.Add(gate))
                {
                    pops++;
                    var change = gm!.curCount - before;
                    Assert.Equal(NumberText.Factor(gate.multType == MultType.Multiply, gate.Factor), popups!.LastFactor);
                    // The change is read late in the frame, so a strike's spill landing at the end of
                    // this frame or the last is not the gate's: only a quiet frame says exactly what
                    // the gate did.
                    if (quiet && gm.player!.GetComponent<PlayerController>()!.strikes == 0) Assert.Equal(NumberText.Change(change), popups.LastChange);
                }
                if (gate.Claimed && gate.Node.GetComponentInChildren<TextRenderer>()!.Fade < 0.5f) faded.Add(gate);
            }
            var struck = gm!.player!.GetComponent<PlayerController>()!.strikes;
            if (struck > strikeCount) strikes++;
            strikeCount = struck;
            lastCount = before;
        }
        Assert.True(pops >= 3, $"only {pops} gates were passed");
        var director = rt.FindNode("Feedback")!.GetComponent<FeedbackDirector>()!;
        Assert.Equal(pops, director.GatesShown);
        // This seed's bot is struck on its way: the food knocked off popped its loss, and every strike shook the camera.
        Assert.True(strikes > 0, "the bot was never struck on this street");
        Assert.InRange(director.SpillsShown, 1, strikes * 8);
        Assert.True(director.Shakes >= strikes, $"{director.Shakes} shakes for {strikes} strikes");
        // The camera passes each gate the runner went through: its label faded with it.
        Assert.Equal(claimed.Count, faded.Count);
    }

    [Fact]
    public void Popup_InFlight_EndsOnTheMeterAndPulsesIt()
    {
        var rt = StreetRuntime.Load(new LevelRandom(11), settings: new MemorySettingsStore());
        rt.Screen.Width = 1280;
        rt.Screen.Height = 720;
        rt.Step(1f / 60f);
        var popups = rt.FindNode("Gate Popups")!.GetComponent<GatePopups>()!;
        var meter = rt.FindNode("Food Meter")!;
        popups.Show(GameManager.instance!.player!.Position + new Vector3(0, 2, 4), "\u00d73", Rgba.White, "+6", Rgba.White);
        var pop = rt.FindNode("Gate Popups")!.GetChild(0);
        var start = pop.GetComponent<RectTransform>()!.GetScreenRect(1280, 720).Center;
        var pulsed = false;
        Vector2 end = default;
        for (var t = 0f; t < GatePopups.Lifetime + 0.2f; t += 1f / 60f)
        {
            if (pop.ActiveSelf) end = pop.GetComponent<RectTransform>()!.GetScreenRect(1280, 720).Center;
            rt.Step(1f / 60f);
            pulsed |= meter.LocalScale.X > 1.01f;
        }
        var target = meter.GetComponent<RectTransform>()!.GetScreenRect(1280, 720).Center;
        Assert.True(Vector2.Distance(start, target) > 200, "the pop-up started on the meter");
        Assert.True(Vector2.Distance(end, target) < 40, $"the pop-up ended at {end}, the meter is at {target}");
        Assert.False(pop.ActiveSelf);
        Assert.True(pulsed, "the meter did not pulse when the pop-up landed");
        for (var i = 0; i < 30; i++) rt.Step(1f / 60f);
        Assert.Equal(1f, meter.LocalScale.X);
    }

    [Theory]
    [InlineData(0.22f, 0.35f)]
    [InlineData(0.12f, 0.25f)]
    public void CameraShake_StaysWithinItsAmplitudeAndLeavesTheFollowWhereItWouldBe(float amplitude, float seconds)
    {
        // Two rigs following the same still target, one shaken: once the shake is over they stand together.
        Node MakeRig(TestRuntime rt, bool shake, out CameraShake? shaker)
        {
            Node cam = null!;
            CameraShake? s = null;
            rt.Build(r =>
            {
                var target = r.CreateNode("Target");
                cam = r.CreateNode("Camera");
                cam.Position = new Vector3(0, 10, -20);
                cam.AddComponent<CameraController>(c => c.CameraTarget = target);
                if (shake) s = cam.AddComponent<CameraShake>();
            });
            shaker = s;
            return cam;
        }
        var plain = new TestRuntime();
        var shaken = new TestRuntime();
        var a = MakeRig(plain, false, out _);
        var b = MakeRig(shaken, true, out var shaker);
        plain.Step(30);
        shaken.Step(30);
        shaker!.Kick(amplitude, seconds);
        var moved = false;
        for (var i = 0; i < 60; i++)
        {
            plain.Step();
            shaken.Step();
            var off = b.Position - a.Position;
            Assert.True(off.Length() <= amplitude * 1.01f + 1e-4f, $"the shake put the camera {off.Length()} off");
            moved |= off.Length() > amplitude * 0.2f;
        }
        Assert.True(moved, "the camera never shook");
        Assert.False(shaker.Shaking);
        Assert.Equal(a.Position.X, b.Position.X, 1e-4f);
        Assert.Equal(a.Position.Y, b.Position.Y, 1e-4f);
        Assert.Equal(a.Position.Z, b.Position.Z, 1e-4f);
    }

    [Fact]
    public void Prop_OnTheLineOfSight_FadesAsAWholeAndComesBackOnceClear()
    {
        var rt = StreetRuntime.Load(new LevelRandom(11), settings: new MemorySettingsStore());
        for (var i = 0; i < 60; i++) rt.Step(1f / 60f);
        var runner = GameManager.instance!.player!;
        // A passer-by: as tall as the runner, it hides the runner when it stands just behind it.
        var walker = rt.Registry.Of<ObsController>().First(o => !o.isMonkey && o.Node.ActiveInHierarchy);
        // Held where the test puts it: its own walk would take it back to its side of the street.
        walker.Enabled = false;
        var prop = walker.Node;
        var parts = new List<Renderer>();
        prop.GetComponentsInChildren(parts);
        Assert.NotEmpty(parts);

        // A step behind the runner, kept there as it walks on.
        void Place(float side) => prop.Position = new Vector3(side, 0f, runner.Position.Z - 1.2f);
        for (var i = 0; i < 20; i++)
        {
            Place(runner.Position.X);
            rt.Step(1f / 60f);
        }
        var cam = Camera.FindMain(rt)!.Node.Position;
        Assert.All(parts, r => Assert.True(r.Fade <= SightClearance.FadedTo + 1e-4f, $"{r.Node.Name} at {r.Fade} bounds {r.Bounds.Min}..{r.Bounds.Max} cam {cam} runner {runner.Position} root {prop.Position} {prop.Name} {prop.ActiveInHierarchy} {r.IsVisible}"));
        Assert.Equal(parts.Count, rt.FindNode("Sight Clearance")!.GetComponent<SightClearance>()!.FadedCount);

        for (var i = 0; i < 40; i++)
        {
            Place(runner.Position.X + 6f);
            rt.Step(1f / 60f);
        }
        Assert.All(parts, r => Assert.Equal(1f, r.Fade));
        Assert.Equal(0, rt.FindNode("Sight Clearance")!.GetComponent<SightClearance>()!.FadedCount);
    }

    [Theory]
    [InlineData(0f, 5f, 0f, true)]    // straight through the middle
    [InlineData(0f, 9f, 1.6f, false)] // passes over the box
    [InlineData(3f, 1f, 0f, false)]   // beside it
    [InlineData(0f, 0.5f, -3f, false)]// ends before it
    public void SegmentHits_ThroughAbeside_AOrShortOfABox(float x, float y, float z0, bool hits)
    {
        // A segment from (x, y, z0 - 10) falling to (x, 0.5, z0 + 10) against a gate-like box at z 0.
        var a = new Vector3(x, y, z0 - 10f);
        var b = new Vector3(x, 0.5f, z0 == -3f ? -4f : z0 + 10f);
        Assert.Equal(hits, SightClearance.SegmentHits(a, b, new Vector3(-2, 0, -0.1f), new Vector3(2, 3.3f, 0.1f)));
    }
}
