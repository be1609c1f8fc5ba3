/*
 * Runs the end of a level in a small hand-built scene: crowd placement, the trigger, the runner's
 * glide, the camera flight, the crowd's walk and the result with its reactions and HUD panel.
 * Create builds the scene and returns an End, whose Step and RunToResult advance it at 1/60 s a
 * frame. Tests of the end that have a zone teleport the runner into its trigger; those without one
 * set the stage to Final and call GameManager.EndMove themselves. The result is a win when
 * curCount exceeds passVal, so tests set these two directly.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>
/// GameManager.instance and UIManager.instance are static and Create resets them, so a test running
/// alongside would lose its level. Sharing a collection keeps these tests one after another.
/// </summary>
[Collection("Game singletons")]
public class EndStageTests
{
    /// <summary>
    /// Members carry this layer and Create gives GameManager the matching mask. The two must agree,
    /// or the clearance test would not see the colliders.
    /// </summary>
    private const int PeopleLayer = 11;
    private const float Dt = 1f / 60f;
    /// <summary>
    /// World position of the zone's move node. The runner glides here and the crowd faces it.
    /// </summary>
    private static readonly Vector3 EndPoint = new(-1f, 0f, 40f);

    /// <summary>Integer draws at one end of their range; every other draw at its lower bound.</summary>
    private sealed class EdgeRandom(bool high) : IRandomSource
    {
        public float Range(float min, float max) => min;
        /// <summary>
        /// The upper bound is exclusive, so the high end is max - 1: Range(2, 5) gives 4. An empty
        /// range such as Range(0, 0) gives min.
        /// </summary>
        public int Range(int min, int max) => high && max > min ? max - 1 : min;
        public Vector2 InsideUnitCircle() => Vector2.Zero;
        public Vector3 InsideUnitSphere() => Vector3.Zero;
    }

    /// <summary>A settings store that counts its writes.</summary>
    private sealed class CountingStore : ISettingsStore
    {
        private readonly MemorySettingsStore _inner = new();
        public List<(string Key, int Value)> Writes { get; } = new();
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        /// <summary>
        /// Records the write before passing it on, so storing the same value twice still shows as
        /// two entries.
        /// </summary>
        public void SetInt(string key, int value) { Writes.Add((key, value)); _inner.SetInt(key, value); }
        public bool HasKey(string key) => _inner.HasKey(key);
    }

    /// <summary>
    /// The built scene with the objects tests reach for. Zone is null when Create was called
    /// without a zone callback, and the crowd then holds just what AddMember puts in it.
    /// </summary>
    private sealed class End
    {
        public required Runtime Rt { get; init; }
        public required CapturingLog Log { get; init; }
        public required GameManager Gm { get; init; }
        public required Node Runner { get; init; }
        public required Node Camera { get; init; }
        public EndStageController? Zone { get; init; }
        public CountingStore Store { get; init; } = new();

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++) Rt.Step(Dt);
        }

        /// <summary>Steps until the result is decided (or a limit), then a few frames more.</summary>
        public void RunToResult(int after = 90)
        {
            // The pattern covers both stages, so the loop ends at Completed or Failed. The cap of
            // 600 frames, ten seconds, keeps a sequence that never decides from hanging the test;
            // the test's own assertions then report the stage.
            for (var i = 0; i < 600 && Gm.gameStage is GameStage.Playing or GameStage.Final; i++) Step();
            // The default of 90 frames is 1.5 s, enough for the crowd's walk of about one second
            // that ends after the result is known.
            Step(after);
        }

        /// <summary>
        /// Adds a member straight to the crowd list, bypassing the zone's placement. With
        /// withEndPos its spot is where it stands, so its walk covers no distance; without it
        /// SetEndPos is not called, as for a member still waiting to be arranged. A template
        /// without PeopleCont is accepted and gets no spot.
        /// </summary>
        public Node AddMember(Template template, Vector3 at, bool withEndPos = true)
        {
            var member = Rt.Instantiate(template);
            member.Position = at;
            if (withEndPos) member.GetComponent<PeopleCont>()?.SetEndPos(at);
            Gm.people.Add(member);
            return member;
        }
    }

    /// <summary>
    /// The materials are distinct objects, so a test can tell by reference which index was drawn.
    /// </summary>
    private static Material[] Emojis(int n) => Enumerable.Range(0, n).Select(i => new Material($"Emoji {i}", Rgba.White)).ToArray();

    /// <summary>A crowd member: the collider the clearance test sees, an animator below the root, an emoji burst.</summary>
    private static Template Member(bool animator = true, bool cont = true, bool emojiRenderer = true)
    {
        var t = new Template("Member");
        t.Root.Layer = PeopleLayer;
        t.Root.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        var figure = t.Root.CreateChild("Figure");
        if (animator) figure.AddComponent<Animator>();
        var emoji = t.Root.CreateChild("Emoji");
        // Long-lived, so the bursts can still be seen once the walk is over.
        emoji.AddComponent<ParticleSystem>(p => p.Lifetime = 10f);
        // Tests leave the renderer out to build a faulty member; PeopleCont then keeps a null
        // emojiRen, while the particle system stays in place.
        var ren = emojiRenderer ? emoji.AddComponent<ParticleRenderer>() : null;
        if (cont) t.Root.AddComponent<PeopleCont>(p => p.emojiRen = ren);
        return t;
    }

    /// <summary>
    /// Builds the scene with defaults that the callbacks can override: level runs last on the
    /// GameManager, zone last on the controller, and more after everything else. Without a zone
    /// callback no trigger or controller exists. With the default passVal of 0, a single carried
    /// item is enough to win.
    /// </summary>
    private static End Create(
        Action<EndStageController>? zone = null,
        Action<GameManager>? level = null,
        Action<Runtime>? more = null,
        IRandomSource? random = null,
        Vector3? runnerAt = null,
        string runnerTag = "Player",
        bool hud = false)
    {
        // Static state left by an earlier test must be gone before the new runtime builds its
        // components, or they could meet the previous level's managers.
        GameManager.instance = null;
        UIManager.instance = null;
        AppRestart.Now();
        var log = new CapturingLog();
        var store = new CountingStore();
        var rt = Runtime.Create(new RuntimeOptions { Log = log, Random = random ?? new ScriptedRandom(), Settings = store });
        GameManager gm = null!;
        Node runner = null!, camera = null!;
        EndStageController? controller = null;
        rt.Build(r =>
        {
            runner = r.CreateNode("Runner");
            runner.Tag = "Player";
            runner.Position = runnerAt ?? new Vector3(2f, 0f, 20f);
            var body = runner.CreateChild("Body");
            // The tag under test sits on the node with the collider, while the runner's root stays
            // tagged Player. An Untagged body therefore shows that the zone judges the collider
            // that entered, not its parent.
            body.Tag = runnerTag;
            body.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.8f, 1.8f, 0.7f); c.Center = new Vector3(0f, 0.9f, 0f); });
            runner.CreateChild("Model").AddComponent<Animator>();
            gm = r.CreateNode("Level").AddComponent<GameManager>(g =>
            {
                g.player = runner;
                // Built from the same constant as the members' layer, so the clearance test sees
                // members and the blocking post alike.
                g.peopleLayer = LayerMask.Of(PeopleLayer);
                g.camCurve = Curve.EaseInOut();
                g.emojis = Emojis(4);
                g.passVal = 0;
                level?.Invoke(g);
            });
            camera = r.CreateNode("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>();
            camera.AddComponent<CameraController>(c => c.CameraTarget = runner);
            if (zone is not null)
            {
                var node = r.CreateNode("End zone");
                node.Position = new Vector3(0f, 0f, 30f);
                // Centred on z = 30 and one unit deep, so it spans 29.5 to 30.5. The runner starts
                // at z = 20 by default, well outside, and enters when a test sets its z to 30.
                node.AddComponent<BoxCollider>(c => { c.Size = new Vector3(20f, 4f, 1f); c.IsTrigger = true; });
                var move = node.CreateChild("Move pos");
                move.Position = EndPoint;
                var crowd = node.CreateChild("Crowd");
                // The regions lie at least 14 units apart and members are placed within 2 units of
                // theirs, so NearestRegion can recover the region a member was meant for.
                var regions = new[] { new Vector3(-10f, 0f, 50f), new Vector3(0f, 0f, 60f), new Vector3(10f, 0f, 50f) }
                    .Select((p, i) => { var n = node.CreateChild($"Region {i}"); n.Position = p; return n; }).ToArray();
                controller = node.AddComponent<EndStageController>(e =>
                {
                    e.movePos = move;
                    e.peopleCont = crowd;
                    e.peopleTemplates = [Member()];
                    e.totalPeople = 6;
                    e.spawnRad = 0.3f;
                    e.regions = regions;
                    zone(e);
                });
            }
            if (hud) Hud(r);
            more?.Invoke(r);
        });
        return new End { Rt = rt, Log = log, Gm = gm, Runner = runner, Camera = camera, Zone = controller, Store = store };
    }

    // The HUD's result display: a meter that hides, a background and a panel for each result.
    private static void Hud(Runtime r)
    {
        var canvas = r.CreateNode("HUD");
        var meter = canvas.CreateChild("Meter");
        var background = canvas.CreateChild("Background");
        var won = canvas.CreateChild("Won");
        var lost = canvas.CreateChild("Lost");
        // The panels start inactive, so finding one active later proves that the manager showed
        // it.
        foreach (var n in new[] { background, won, lost }) n.SetActive(false);
        canvas.AddComponent<UIManager>(u =>
        {
            u.foodMeter = meter;
            u.levelStatusBG = background;
            // The order matters: the first panel stands for a win and the second for a loss.
            u.levelStatus = [won, lost];
            u.levelStatusCurve = Curve.Pop();
            u.levelPop = 4f;
        });
    }

    /// <summary>
    /// Measures on the ground plane because members stand at -0.4 while the regions lie at 0. The
    /// strict comparison gives a tie to the lower index.
    /// </summary>
    private static int NearestRegion(EndStageController zone, Vector3 p)
    {
        var best = 0;
        for (var i = 1; i < zone.regions.Length; i++)
            if (Flat(zone.regions[i].Position - p).Length() < Flat(zone.regions[best].Position - p).Length()) best = i;
        return best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // ------------------------------------------------------------------ crowd placement

    [Fact]
    public void SpawnPeople_SixOverThreeRegions_TwoAroundEachRegionAtStandHeight()
    {
        // Draws from the unit circle, used in order and scaled by 2 around the region: (0.5, 0)
        // lands one unit to its right. They are spread widely enough that no spot is refused, so
        // member i uses draw i.
        var circle = new[] { new Vector2(0.5f, 0f), new Vector2(-0.5f, 0.5f), new Vector2(0f, -1f), new Vector2(0.9f, 0.1f), new Vector2(-0.3f, -0.3f), new Vector2(0f, 0.99f) };
        var end = Create(zone: _ => { }, random: new ScriptedRandom().Circle(circle));
        var counts = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            end.Step();
            counts.Add(end.Gm.people.Count);
        }

        // The first member comes with the first frame and the next one at that frame's end; then one a frame.
        Assert.Equal([2, 3, 4, 5, 6, 6], counts);
        Assert.Same(end.Zone, end.Gm.endStageCont);
        var zone = end.Zone!;
        for (var i = 0; i < 6; i++)
        {
            var spot = end.Gm.people[i].GetComponent<PeopleCont>()!.endPos;
            // Regions are filled one after another, two members each: members 0 and 1 go to region
            // 0, 2 and 3 to region 1, 4 and 5 to region 2.
            var region = zone.regions[i / 2].Position;
            Assert.Equal(-0.4f, spot.Y);
            Assert.Equal(region.X + 2f * circle[i].X, spot.X, 4);
            Assert.Equal(region.Z + 2f * circle[i].Y, spot.Z, 4);
        }
        Assert.Empty(end.Log.Errors);
    }

    [Fact]
    public void SpawnPeople_Arrangement_FacesTheEndPointOneStepBehindTheSpot()
    {
        var end = Create(zone: _ => { }, random: new ScriptedRandom(fallbackSeed: 3));
        end.Step(6);

        Assert.True(end.Zone!.IsArranged);
        foreach (var member in end.Gm.people)
        {
            var spot = member.GetComponent<PeopleCont>()!.endPos;
            var towards = Vector3.Normalize(EndPoint - spot);
            // A member waits one unit beyond its spot, on the line from the end point through the
            // spot. Its later walk is that one unit forward.
            Assert.Equal(Vector3.Distance(spot, EndPoint) + 1f, Vector3.Distance(member.Position, EndPoint), 3);
            Assert.True(Vector3.Dot(member.Forward, towards) > 0.9999f, $"{member.Name} faces {member.Forward}");
        }
    }

    /// <summary>
    /// The failure count runs across the whole crowd and does not restart with a new member. Ten
    /// failures for the first and ten for the second make 20, and both are placed; one more makes
    /// 21, and the second member is given up with a logged error.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 2, false)]
    [InlineData(21, 0, 0, true)]
    [InlineData(10, 10, 2, false)]
    [InlineData(10, 11, 1, true)]
    public void SpawnPeople_BlockedSpots_GiveUpAfterTheTwentyFirstFailureInTotal(int blockedFirst, int blockedSecond, int placed, bool logged)
    {
        // One region at the origin; a post on the people layer blocks the spot two units to its right.
        var circle = Enumerable.Repeat(new Vector2(1f, 0f), blockedFirst).Append(new Vector2(-1f, 0f))
            .Concat(Enumerable.Repeat(new Vector2(1f, 0f), blockedSecond)).Append(new Vector2(0f, 1f)).ToArray();
        var end = Create(zone: e =>
        {
            // With one region at the origin, a draw of (1, 0) becomes (2, 0), right on the post.
            // The free draws give (-2, 0) and (0, 2), clear of the post and of one another.
            e.regions = [e.regions[1]];
            e.regions[0].Position = Vector3.Zero;
            e.totalPeople = 2;
        }, more: r =>
        {
            var post = r.CreateNode("Post");
            post.Layer = PeopleLayer;
            post.Position = new Vector3(2f, 0f, 0f);
            post.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        }, random: new ScriptedRandom().Circle(circle));

        // Five frames suffice even for twenty refused draws, so a refused spot is tried again
        // without waiting for the next frame.
        end.Step(5);

        Assert.Equal(placed, end.Gm.people.Count);
        Assert.Equal(logged ? 1 : 0, end.Log.Errors.Count(m => m == EndStageController.LimitMessage));
        Assert.Equal(logged ? 1 : 0, end.Log.Errors.Count());
        // Giving up still counts as arranged, so whatever waits for the crowd is not held up by a
        // short one.
        Assert.True(end.Zone!.IsArranged);
    }

    /// <summary>
    /// The remainder goes to the first regions, one each: 7 over 3 is 2 with 1 left, so 3, 2, 2,
    /// and 11 gives 4, 4, 3. A total below the number of regions, even 0, is raised to one member
    /// per region.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 2, 2, 2 })]
    [InlineData(2, new[] { 1, 1, 1 })]
    [InlineData(7, new[] { 3, 2, 2 })]
    [InlineData(0, new[] { 1, 1, 1 })]
    [InlineData(11, new[] { 4, 4, 3 })]
    public void Fault_CrowdNotAMultipleOfTheRegions_EveryRegionGetsMembersAndNoneIsLost(int total, int[] perRegion)
    {
        var end = Create(zone: e => e.totalPeople = total, random: new ScriptedRandom(fallbackSeed: 5));
        end.Step(20);

        Assert.Empty(end.Log.Errors);
        var counts = new int[3];
        foreach (var member in end.Gm.people) counts[NearestRegion(end.Zone!, member.GetComponent<PeopleCont>()!.endPos)]++;
        Assert.Equal(perRegion, counts);
    }

    // ------------------------------------------------------------------ the trigger

    [Theory]
    [InlineData("Player", GameStage.Playing, GameStage.Final)]
    [InlineData("Untagged", GameStage.Playing, GameStage.Playing)]
    [InlineData("Player", GameStage.Failed, GameStage.Failed)]
    public void Trigger_OnlyTheRunnerWhilePlaying_StartsTheEnd(string tag, GameStage stage, GameStage expected)
    {
        var end = Create(zone: e => e.totalPeople = 3, runnerTag: tag);
        end.Step(4);
        // The stage is set after the crowd is placed and before the runner enters, so the Failed
        // case tests the trigger's own check of the stage.
        end.Gm.gameStage = stage;

        end.Runner.Position = new Vector3(2f, 0f, 30f);
        end.Step();

        Assert.Equal(expected, end.Gm.gameStage);
        // Starting the end must switch the follow rig off, or it would pull the camera away from
        // its flight. When the end does not start, the rig has to stay on.
        Assert.Equal(expected == GameStage.Final, !end.Camera.GetComponent<CameraController>()!.Enabled);
    }

    [Fact]
    public void Trigger_SecondEntry_ChangesNothing()
    {
        var end = Create(zone: e => e.totalPeople = 3);
        end.Step(4);
        end.Runner.Position = new Vector3(2f, 0f, 30f);
        end.Step(10);
        // Out of the trigger and back in again while the end runs.
        end.Runner.Position = new Vector3(2f, 0f, 20f);
        end.Step();
        end.Runner.Position = new Vector3(2f, 0f, 30f);
        end.RunToResult(after: 1);

        Assert.Equal(EndPoint, end.Runner.Position);
        // One reaction only: each member played its burst once.
        foreach (var member in end.Gm.people)
        {
            var burst = member.GetComponentInChildren<ParticleSystem>()!;
            // Particles live for ten seconds, so a second burst would add to the first and push
            // the count above BurstCount.
            Assert.True(burst.ParticleCount <= burst.BurstCount, $"{burst.ParticleCount} particles");
        }
    }

    // ------------------------------------------------------------------ the end sequence

    // The runner's animator is found once at the level's start; one that has since gone, or left
    // the runner, must not take the cheer in place of the one the runner now has.
    [Theory]
    [InlineData("kept")]
    [InlineData("destroyed")]
    [InlineData("moved off the runner")]
    public void EndMove_RunnerAnimatorChangedDuringTheLevel_TheRunnersCurrentOneCheers(string change)
    {
        var end = Create(zone: e => e.totalPeople = 3);
        end.Step(5);
        // The animator present at the start, kept for comparison once the runner's model has been
        // swapped.
        var first = Animator.FindOn(end.Runner)!;
        // A tray's worth of children ahead of the model, as the stack of food is at the end.
        var tray = end.Runner.CreateChild("Tray");
        for (var i = 0; i < 20; i++) tray.CreateChild($"Item {i}").CreateChild("Mesh");
        tray.SetParent(null);
        tray.SetParent(end.Runner);
        if (change == "destroyed") end.Rt.Destroy(first.Node);
        if (change == "moved off the runner") first.Node.SetParent(null);
        if (change != "kept") end.Runner.CreateChild("New model").AddComponent<Animator>();
        // One frame runs between the swap and the finish, so the change happens during the level
        // and not in the frame the end starts.
        end.Step();
        end.Gm.curCount = 3;

        end.Runner.Position = new Vector3(2f, 0f, 30f);
        end.RunToResult();

        Assert.Equal(GameStage.Completed, end.Gm.gameStage);
        var now = Animator.FindOn(end.Runner)!;
        Assert.Equal(change == "kept", ReferenceEquals(first, now));
        Assert.True(now.GetBool(AnimParam.IsHappy));
        // A detached animator is still alive and could take the flag, so this case must also show
        // that it did not.
        if (change == "moved off the runner") Assert.False(first.GetBool(AnimParam.IsHappy));
    }

    // A member's own emoji burst plays at the result, not whatever effect its figure holds first.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EndMove_MemberWithItsBurst_PlaysThatBurst(bool ownBurst)
    {
        var t = new Template("Member with a dust effect");
        t.Root.Layer = PeopleLayer;
        t.Root.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        var figure = t.Root.CreateChild("Figure");
        figure.AddComponent<Animator>();
        // The figure, and with it this effect, is created before the emoji node. A search from the
        // root therefore meets Dust first, which is what makes the two cases differ.
        figure.CreateChild("Dust").AddComponent<ParticleSystem>(p => p.Lifetime = 10f);
        var emoji = t.Root.CreateChild("Emoji");
        var burst = emoji.AddComponent<ParticleSystem>(p => p.Lifetime = 10f);
        var ren = emoji.AddComponent<ParticleRenderer>();
        t.Root.AddComponent<PeopleCont>(p =>
        {
            p.emojiRen = ren;
            if (ownBurst) p.emojiBurst = burst;
        });
        var end = Create(zone: e => e.totalPeople = 3);
        end.Step(5);
        // Added by hand after the zone's own three members are placed, so it joins a crowd that is
        // already complete.
        var member = end.AddMember(t, new Vector3(-4f, 0f, 40f));
        end.Gm.curCount = 3;

        end.Runner.Position = new Vector3(2f, 0f, 30f);
        end.RunToResult();

        var effects = new List<ParticleSystem>();
        member.GetComponentsInChildren(effects);
        Assert.Equal(2, effects.Count);
        // With its own burst the member plays it; without, the first effect under it, as before.
        Assert.Equal(ownBurst, effects.Single(e => e.Node.Name == "Emoji").IsPlaying);
        Assert.Equal(!ownBurst, effects.Single(e => e.Node.Name == "Dust").IsPlaying);
    }

    /// <summary>
    /// An equal count is a loss: 7 carried against 7 fails and 8 passes. A win sets IsHappy on the
    /// runner and IsCheer on the crowd, a loss IsSad and IsAngry.
    /// </summary>
    [Theory]
    [InlineData(8, 7, GameStage.Completed, AnimParam.IsHappy, AnimParam.IsCheer)]
    [InlineData(7, 7, GameStage.Failed, AnimParam.IsSad, AnimParam.IsAngry)]
    [InlineData(0, 7, GameStage.Failed, AnimParam.IsSad, AnimParam.IsAngry)]
    [InlineData(1, 0, GameStage.Completed, AnimParam.IsHappy, AnimParam.IsCheer)]
    public void EndMove_Result_DecidedByMoreThanThePassValue(int carried, int pass, GameStage stage, string runnerFlag, string crowdFlag)
    {
        var end = Create(zone: e => e.totalPeople = 3);
        end.Step(5);
        end.Gm.curCount = carried;
        end.Gm.passVal = pass;

        end.Runner.Position = new Vector3(2f, 0f, 30f);
        end.RunToResult();

        Assert.Equal(stage, end.Gm.gameStage);
        var runnerAnim = Animator.FindOn(end.Runner)!;
        Assert.True(runnerAnim.GetBool(runnerFlag));
        // The opposite mood must stay off, so that the animator is not given both flags at once.
        Assert.False(runnerAnim.GetBool(runnerFlag == AnimParam.IsHappy ? AnimParam.IsSad : AnimParam.IsHappy));
        Assert.Equal(3, end.Gm.people.Count);
        foreach (var member in end.Gm.people)
        {
            var anim = Animator.FindOn(member)!;
            Assert.True(anim.GetBool(crowdFlag));
            Assert.False(anim.GetBool(AnimParam.IsWalk));
            // Exact equality: the walk has to finish on the spot itself, not merely near it.
            Assert.Equal(member.GetComponent<PeopleCont>()!.endPos, member.Position);
            Assert.True(member.GetComponentInChildren<ParticleSystem>()!.IsPlaying);
        }
        Assert.Empty(end.Log.Errors);
    }

    [Theory]
    [InlineData(8, 7, true)]
    [InlineData(7, 7, false)]
    public void EndMove_Result_ShownByTheHudOnceWithTheResult(int carried, int pass, bool won)
    {
        var end = Create(zone: e => e.totalPeople = 3, hud: true);
        end.Step(5);
        end.Gm.curCount = carried;
        end.Gm.passVal = pass;

        end.Runner.Position = new Vector3(2f, 0f, 30f);
        // Ready means the panel has not been seen yet. The first frame that shows it stores the
        // stage of that moment, so a panel shown before the decision would leave Final here and
        // fail the test.
        var shownAt = GameStage.Ready;
        for (var i = 0; i < 600; i++)
        {
            end.Step();
            if (shownAt == GameStage.Ready && end.Rt.FindNode(won ? "Won" : "Lost")!.ActiveSelf) shownAt = end.Gm.gameStage;
        }

        Assert.Equal(won ? GameStage.Completed : GameStage.Failed, shownAt);
        Assert.False(end.Rt.FindNode(won ? "Lost" : "Won")!.ActiveSelf);
        Assert.False(end.Rt.FindNode("Meter")!.ActiveSelf);
        // A win stores the next level once; a loss stores nothing.
        Assert.Equal(won ? [(UIManager.LevelKey, 1)] : [], end.Store.Writes);
        Assert.Empty(end.Log.Errors);
    }

    [Fact]
    public void EndMove_Glide_EndsExactlyOnTheEndPointAfterAboutOneSecond()
    {
        // There is no zone here, so the test sets the stage to Final and starts the move itself,
        // with a target of its own.
        var end = Create();
        end.Step();
        var target = new Vector3(-1f, 0f, 30f);
        end.Gm.gameStage = GameStage.Final;
        end.Gm.EndMove(target);

        var frames = 0;
        // The stage leaves Final when the runner arrives, so the frames counted are the length of
        // the glide: about 60 at 1/60 s. The limit of 200 ends the loop if it never arrives.
        while (end.Gm.gameStage == GameStage.Final && frames < 200)
        {
            end.Step();
            frames++;
        }

        Assert.Equal(target, end.Runner.Position);
        Assert.InRange(frames, 58, 62);
    }

    [Theory]
    // the runner's x as it crosses the line (the glide's path and the camera's flight differ with it)
    [InlineData(2f)]
    [InlineData(-3f)]
    public void EndMove_EnteredInThePhysicsPhase_GlideAndFlightAdvanceOncePerFrame(float x)
    {
        var end = Create(zone: e => e.totalPeople = 3, runnerAt: new Vector3(x, 0f, 20f));
        end.Step(4);
        end.Camera.Position = new Vector3(x, 4f, 20f);
        end.Runner.Position = new Vector3(x, 0f, 30f);
        var runnerFrom = end.Runner.Position;
        // The expected flight starts here, so the check below also fails if the follow rig still
        // moves the camera in the frame the trigger fires.
        var cameraFrom = end.Camera.Position;

        // The trigger fires in this frame's physics phase and starts the glide and the flight there.
        end.Step();
        Assert.Equal(GameStage.Final, end.Gm.gameStage);
        var firstGlide = Vector3.Distance(runnerFrom, end.Runner.Position);
        var firstFlight = end.Camera.Position;
        var runnerAfterFirst = end.Runner.Position;
        end.Step();
        var secondGlide = Vector3.Distance(runnerAfterFirst, end.Runner.Position);

        // The glide is even: one frame's share of the way in the first frame as in the second.
        var share = Dt * 1f;
        Assert.Equal(Vector3.Distance(runnerFrom, EndPoint) * share, firstGlide, 4);
        Assert.Equal(firstGlide, secondGlide, 4);
        // The flight has gone one frame along its curve, not two.
        var c = Math.Clamp(Curve.EaseInOut().Evaluate(share), 0f, 1f);
        var expected = cameraFrom + (GameManager.EndCamPosition - cameraFrom) * c;
        Assert.True(Vector3.Distance(expected, firstFlight) < 1e-3f, $"camera at {firstFlight}, one frame's flight is {expected}");
    }

    /// <summary>
    /// The end pose is fixed in the world. Runner positions as far apart as z = 10 and z = 300
    /// would expose any part of the pose taken from the runner or the follow rig.
    /// </summary>
    [Theory]
    [InlineData(-3f, 250f)]
    [InlineData(0f, 10f)]
    [InlineData(3.4f, 300f)]
    public void EndCamMove_CameraEndsOnTheFixedPoseWhereverTheRunnerIs(float x, float z)
    {
        var end = Create(runnerAt: new Vector3(x, 0f, z));
        end.Step(3);
        end.Gm.gameStage = GameStage.Final;
        end.Gm.EndMove(new Vector3(x, 0f, z + 5f));
        // 150 frames are 2.5 s, enough for the flight to end and for anything that moves the
        // camera afterwards to show.
        end.Step(150);

        Assert.Equal(GameManager.EndCamPosition, end.Camera.Position);
        var expected = Euler.ToQuaternion(new Vector3(22.278f, -11.65f, -0.3f));
        Assert.True(QuaternionX.Angle(expected, end.Camera.Rotation) < 0.01f);
        Assert.False(end.Camera.GetComponent<CameraController>()!.Enabled);
    }

    /// <summary>
    /// The list is split at half its length, rounded down. Five materials split at 2: a win draws
    /// index 0 or 1, a loss 2 to 4. A single material has an empty first half, and both results
    /// fall back on index 0.
    /// </summary>
    [Theory]
    [InlineData(5, true, false, 0)]
    [InlineData(5, true, true, 1)]
    [InlineData(5, false, false, 2)]
    [InlineData(5, false, true, 4)]
    [InlineData(1, true, true, 0)]
    [InlineData(1, false, true, 0)]
    [InlineData(2, false, false, 1)]
    public void ChangePeopleAnim_Emoji_HappyFromTheFirstHalfAngryFromTheRest(int materials, bool success, bool drawHigh, int expected)
    {
        var emojis = Emojis(materials);
        var end = Create(level: g =>
        {
            g.emojis = emojis;
            g.curCount = success ? 1 : 0;
            g.passVal = success ? 0 : 5;
        }, random: new EdgeRandom(drawHigh));
        end.Step();
        var member = end.AddMember(Member(), new Vector3(0f, 0f, 50f));

        end.Gm.gameStage = GameStage.Final;
        end.Gm.EndMove(EndPoint);
        end.RunToResult();

        Assert.Same(emojis[expected], member.GetComponent<PeopleCont>()!.emojiRen!.SharedMaterial);
        // EdgeRandom raises integer draws alone, so a blend value of 1 for the high draw shows
        // that it comes from an integer draw of 0 or 1.
        Assert.Equal(drawHigh ? 1f : 0f, Animator.FindOn(member)!.GetFloat(AnimParam.BlendVal));
    }

    [Fact]
    public void EndMove_NoCrowd_StillGlidesFliesAndDecides()
    {
        var end = Create(level: g => g.curCount = 3);
        end.Step();
        end.Gm.gameStage = GameStage.Final;
        end.Gm.EndMove(EndPoint);
        end.RunToResult();

        Assert.Equal(GameStage.Completed, end.Gm.gameStage);
        Assert.Equal(EndPoint, end.Runner.Position);
        Assert.Equal(GameManager.EndCamPosition, end.Camera.Position);
    }

    /// <summary>
    /// In each case one part is absent, from the level's emoji list or from one member. The
    /// sequence must carry on without an error, since an exception halfway would leave later
    /// members still and the result unshown.
    /// </summary>
    [Theory]
    [InlineData("no emoji materials")]
    [InlineData("no animator")]
    [InlineData("no PeopleCont")]
    [InlineData("no emoji renderer")]
    public void Fault_MemberOrLevelMissingAPart_TheOthersReactAndTheResultIsShown(string missing)
    {
        var end = Create(level: g =>
        {
            g.curCount = 2;
            if (missing == "no emoji materials") g.emojis = [];
        }, hud: true);
        end.Step();
        // The faulty member goes in ahead of the whole one, so trouble in handling it would also
        // stop the member behind it.
        var broken = end.AddMember(Member(animator: missing != "no animator", cont: missing != "no PeopleCont", emojiRenderer: missing != "no emoji renderer"),
            new Vector3(-2f, 0f, 50f));
        var whole = end.AddMember(Member(), new Vector3(2f, 0f, 50f));

        end.Gm.gameStage = GameStage.Final;
        end.Gm.EndMove(EndPoint);
        end.RunToResult(after: 300);

        Assert.Equal(GameStage.Completed, end.Gm.gameStage);
        Assert.True(end.Rt.FindNode("Won")!.ActiveSelf, "the result was never shown");
        Assert.Empty(end.Log.Errors);
        Assert.True(Animator.FindOn(whole)!.GetBool(AnimParam.IsCheer));
        Assert.True(whole.GetComponentInChildren<ParticleSystem>()!.IsPlaying);
        // The burst needs neither PeopleCont nor a renderer, so the incomplete member still plays
        // its own.
        Assert.True(broken.GetComponentInChildren<ParticleSystem>()!.IsPlaying);
        if (missing != "no emoji materials") Assert.NotNull(whole.GetComponent<PeopleCont>()!.emojiRen!.SharedMaterial);
    }

    // ------------------------------------------------------------------ the crowd's walk

    [Fact]
    public void PeopleMove_Walk_EndsOnTheSpotWithWalkingOff()
    {
        var end = Create(level: g => g.curCount = 1);
        end.Step();
        var member = end.AddMember(Member(), new Vector3(3f, -0.4f, 45f));
        // Replaces the spot given by AddMember with one a unit away, so there is a distance to
        // walk.
        member.GetComponent<PeopleCont>()!.SetEndPos(new Vector3(3f, -0.4f, 44f));
        var anim = Animator.FindOn(member)!;

        end.Gm.gameStage = GameStage.Final;
        end.Gm.EndMove(EndPoint);
        var walking = new List<bool>();
        // 180 frames hold the one-second glide, the walk of about a second after it and a second
        // of rest.
        for (var i = 0; i < 180; i++)
        {
            end.Step();
            walking.Add(anim.GetBool(AnimParam.IsWalk));
        }

        Assert.Equal(new Vector3(3f, -0.4f, 44f), member.Position);
        // Walking starts when the runner is on the end point and lasts about a second.
        Assert.InRange(walking.Count(w => w), 55, 62);
        Assert.False(walking[^1]);
    }

    /// <summary>
    /// An unset spot must not be read as a position: that would send the member from (5, -0.4, 48)
    /// to the origin. It skips the walk and its walking flag but still reacts to the result.
    /// </summary>
    [Fact]
    public void Fault_MemberWithoutItsSpotYet_StaysWhereItStandsInsteadOfWalkingToTheOrigin()
    {
        var end = Create(level: g => g.curCount = 1);
        end.Step();
        var at = new Vector3(5f, -0.4f, 48f);
        var member = end.AddMember(Member(), at, withEndPos: false);

        end.Gm.gameStage = GameStage.Final;
        end.Gm.EndMove(EndPoint);
        end.RunToResult();

        Assert.Equal(at, member.Position);
        Assert.False(Animator.FindOn(member)!.GetBool(AnimParam.IsWalk));
        Assert.True(Animator.FindOn(member)!.GetBool(AnimParam.IsCheer));
    }

    [Fact]
    public void Fault_RunnerArrivesWhileTheCrowdIsStillPlaced_NobodyWalksToTheOrigin()
    {
        // Ninety members take longer to place than the runner's one-second glide to the end point.
        var end = Create(zone: e =>
        {
            e.totalPeople = 90;
            // A small clearance radius helps 30 members fit around each region without using up
            // the failed tries that would end the placement early.
            e.spawnRad = 0.01f;
        }, level: g => g.curCount = 1);
        end.Step(3);
        end.Runner.Position = new Vector3(2f, 0f, 30f);
        end.RunToResult();

        Assert.Equal(GameStage.Completed, end.Gm.gameStage);
        // Placement at one member a frame needs about 1.5 s, so it has to continue after the
        // result for the full count to be reached.
        Assert.Equal(90, end.Gm.people.Count);
        foreach (var member in end.Gm.people)
        {
            var region = end.Zone!.regions[NearestRegion(end.Zone, member.Position)].Position;
            // Spots lie within 2 units of their region, and the extra 0.001 allows for rounding. A
            // member sent to the origin would be about 50 units away.
            Assert.True(Flat(member.Position - region).Length() <= 2.001f, $"{member.Name} at {member.Position}, its region at {region}");
            // Arranged after the runner came: given its spot where it stands, facing the end point.
            Assert.Equal(member.GetComponent<PeopleCont>()!.endPos, member.Position);
        }
    }
}
