/*
 * Runs small scripted levels, and the real street played by a bot, without a screen, and compares
 * the cues that come out with an expected list. Most tests follow one path: build a level whose
 * `more` callback adds the sound watcher, subscribe a CueCapture, step two frames to settle,
 * change game state, then step again so that the watches can turn the change into cues. The game
 * keeps its managers in static instances, so both test classes share one xUnit collection, which
 * keeps them from running in parallel with each other. The second class tries FlagWatch alone on a
 * made-up component, then the cues of a level's end.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using TrayRunner.Tests.Game;

namespace TrayRunner.Tests.Sound;

/// <summary>Which cues a scripted level fires, in order, from the game's state alone.</summary>
[Collection("Game singletons")]
public class LevelCueTests
{
    /// <summary>One scripted action per frame on a level with one stack of four slots.</summary>
    public enum Act { Nothing, Pick, Knock, Win, Lose, Walk, Stop }

    /// <summary>
    /// The capture subscribes before the two settling frames, so a cue fired by merely starting the
    /// level would show up in the lists that the tests compare.
    /// </summary>
    private static (RunnerLevel Level, CueCapture Capture) Scripted()
    {
        var level = RunnerLevel.Create([4], more: r => SoundWatcher.Build(r));
        var capture = CueCapture.On(level.Rt.Runtime);
        level.Rt.Step(2);
        return (level, capture);
    }

    /// <summary>
    /// Applies one change to the game state and then steps exactly one frame, so a script of n
    /// actions spans n frames after the settling ones. It fires no cue itself; the capture fills
    /// from what the step makes of the change.
    /// </summary>
    private static void Do(RunnerLevel level, Act act)
    {
        var stack = level.Stack(0);
        switch (act)
        {
            case Act.Pick: stack.AddFood(); break;
            // Needs at least one item on the tray, as `[^1]` throws on an empty list; scripts that
            // knock therefore pick first.
            case Act.Knock:
                // What a hit does to the tray: the top item leaves and the count drops.
                var top = level.Gm.activeFood[^1];
                top.SetActive(false);
                stack.RemoveFoodList(top);
                level.Gm.curCount--;
                break;
            case Act.Win: level.Gm.gameStage = GameStage.Completed; break;
            case Act.Lose: level.Gm.gameStage = GameStage.Failed; break;
            // The speed outlasts this frame: the runner keeps walking through later steps until
            // Stop sets it to zero.
            case Act.Walk: level.Runner.speed = 6f; break;
            case Act.Stop: level.Runner.speed = 0f; break;
        }
        level.Rt.Step();
    }

    /// <summary>
    /// A frame of Nothing adds no entry. A stage that stays Completed or Failed is heard once, not
    /// once per frame, and a knock after a loss still spills, so the end of the level does not
    /// silence the tray.
    /// </summary>
    public static TheoryData<Act[], string[]> Scripts => new()
    {
        { [Act.Pick, Act.Nothing, Act.Pick, Act.Pick], ["pickup", "pickup", "pickup"] },
        { [Act.Pick, Act.Pick, Act.Knock, Act.Knock], ["pickup", "pickup", "spill", "spill"] },
        { [Act.Pick, Act.Win, Act.Nothing], ["pickup", "win"] },
        { [Act.Pick, Act.Lose, Act.Nothing, Act.Knock], ["pickup", "lose", "spill"] },
        { [Act.Nothing, Act.Nothing], [] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptedLevel_Actions_FireCuesInOrder(Act[] script, string[] expected)
    {
        var (level, capture) = Scripted();

        foreach (var act in script) Do(level, act);

        // The whole list is compared without a filter, so a repeated or unexpected cue fails just
        // as a missing one does.
        Assert.Equal(expected, capture.Names());
    }

    [Fact]
    public void Pickups_StackFilling_PitchRisesWithEachSlot()
    {
        var (level, capture) = Scripted();

        for (var i = 0; i < 4; i++) Do(level, Act.Pick);

        // Four picks fill the four slots. The first and last pitches are pinned to three decimals,
        // at the base and at the base plus the full rise; the two between need only lie in rising
        // order.
        var pitches = capture.Fired.Select(f => f.Pitch).ToArray();
        Assert.Equal(4, pitches.Length);
        Assert.Equal(TrayWatch.BasePitch, pitches[0], 3);
        Assert.Equal(TrayWatch.BasePitch + TrayWatch.PitchRise, pitches[3], 3);
        Assert.True(pitches[0] < pitches[1] && pitches[1] < pitches[2] && pitches[2] < pitches[3], string.Join(", ", pitches));
    }

    [Fact]
    public void Footsteps_WalkingThenStopping_OneStepPerStrideAndNoneStanding()
    {
        var (level, capture) = Scripted();

        // 6 units per second for one second: 6 / 0.9 = 6 whole strides.
        Do(level, Act.Walk);
        // Walk has already stepped one frame, so 59 more complete the 60 frames of one second. The
        // distance is 6.67 strides, and the unfinished one makes no sound.
        level.Rt.Step(59);
        var walking = capture.Names(Cues.Footstep).Length;
        Do(level, Act.Stop);
        level.Rt.Step(60);

        Assert.Equal(6, walking);
        // The frame of the stop and 60 standing frames add nothing, so the leftover two thirds of
        // a stride is not played out.
        Assert.Equal(walking, capture.Names(Cues.Footstep).Length);
        // Looks at the unfiltered capture, so it also fails if walking fires some other cue at a
        // different volume.
        Assert.All(capture.Fired, f => Assert.Equal(FootstepWatch.Volume, f.Volume));
    }

    [Fact]
    public void Footsteps_AfterTheLevelEnds_Stop()
    {
        var (level, capture) = Scripted();
        Do(level, Act.Walk);
        Do(level, Act.Win);
        // Counted after the frame of the win, so a footstep that falls in that very frame is
        // allowed.
        var atWin = capture.Names(Cues.Footstep).Length;

        // The runner is moved on by hand, as an end sequence would: no more footsteps.
        for (var i = 0; i < 30; i++)
        {
            // Thirty moves of 0.5 make 15 units, more than sixteen strides of 0.9, so the silence
            // cannot come from too short a way.
            level.Runner.Node.Position += new Vector3(0, 0, 0.5f);
            level.Rt.Step();
        }

        Assert.Equal(atWin, capture.Names(Cues.Footstep).Length);
    }

    [Fact]
    public void Click_ButtonPressedAndReleased_FiresOneClick()
    {
        var pointer = new ScriptedPointer();
        var level = RunnerLevel.Create([2], input: pointer, more: r =>
        {
            SoundWatcher.Build(r);
            var canvas = r.CreateNode("Canvas");
            canvas.AddComponent<Canvas>();
            var b = canvas.CreateChild("Button");
            // Stretched over its canvas, so that the pointer, which ScriptedPointer keeps at
            // mid-screen, lands on it.
            b.AddComponent<RectTransform>(t => t.Stretch());
            b.AddComponent<Image>();
            b.AddComponent<Button>();
        });
        var capture = CueCapture.On(level.Rt.Runtime);
        level.Rt.Step(2);

        // Three frames down and three up: holding the button must not repeat the click, and
        // neither must the frames after the release.
        pointer.Down = true;
        level.Rt.Step(3);
        pointer.Down = false;
        level.Rt.Step(3);

        Assert.Equal(["click"], capture.Names());
    }

    [Fact]
    public void StreetLevel_Loaded_HasTheSoundWatcherWithEveryWatch()
    {
        var rt = new TestRuntime();
        rt.Build(r => StreetLevel.Build(r, LevelTuning.Default));

        // Single fails on a second watcher as well as on none. The types are then compared in
        // sequence, so a missing, extra or reordered watch fails too.
        var watcher = Assert.Single(rt.Runtime.Registry.Of<SoundWatcher>());
        Assert.Equal(SoundWatcher.StandardWatches().Select(w => w.GetType()), watcher.watches.Select(w => w.GetType()));
    }

    // The runner (speed 6, its body collider on a child) walks through a gate 2 units ahead after
    // picking up `carried` items; the gate's factor is drawn as 2.
    [Theory]
    [InlineData(MultType.Multiply, 1, new[] { "pickup", "multiplier" })]
    [InlineData(MultType.Multiply, 2, new[] { "pickup", "pickup", "multiplier" })]
    [InlineData(MultType.Divide, 2, new[] { "pickup", "pickup", "divider", "spill" })]
    [InlineData(MultType.Divide, 0, new[] { "divider" })]
    public void Gate_PassedWithItems_ItsOwnCueNotAPickup(MultType type, int carried, string[] expected)
    {
        var random = new ScriptedRandom(3);
        // Queued before the level is created, so the value is there whenever the gate draws its
        // factor.
        random.Ints(2);
        // Speed 0 holds the runner in front of the gate while the items are picked up; Walk starts
        // it afterwards.
        var level = RunnerLevel.Create([4], random: random, runner: p => p.speed = 0f, more: r =>
        {
            SoundWatcher.Build(r);
            var gate = r.CreateNode("Gate");
            gate.Position = new Vector3(0f, 0f, 2f);
            gate.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(6f, 3f, 0.3f); c.Center = new Vector3(0f, 1.5f, 0f); });
            gate.AddComponent<MultController>(g => g.multType = type);
        });
        level.Runner.Node.CreateChild("Body").AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.8f, 1.8f, 0.6f); c.Center = new Vector3(0f, 0.9f, 0f); });
        var capture = CueCapture.On(level.Rt.Runtime);
        level.Rt.Step(2);
        for (var i = 0; i < carried; i++) Do(level, Act.Pick);

        Do(level, Act.Walk);
        // At 6 units per second a frame covers 0.1, so Walk's frame and these 40 cover 4.1 units.
        // The gate spans 1.85 to 2.15 and the body reaches 0.3 either way, so the runner is clear
        // of it after 2.45.
        level.Rt.Step(40);

        // Footsteps are left out because the walk adds its own. Two items divided by 2 leave one,
        // hence a spill after the divider; with nothing carried there is nothing to spill. Items
        // gained by multiplying must not be heard as pickups.
        Assert.Equal(expected, capture.Names().Where(n => n != "footstep"));
    }

    // A strike as the obstacle records it (its one-way flag), on a level with the standard watches.
    [Theory]
    [InlineData(false, "bump")]
    [InlineData(true, "monkey")]
    public void Obstacle_Strikes_PassersByBumpAndMonkeysLeap(bool isMonkey, string expected)
    {
        ObsController obstacle = null!;
        var level = RunnerLevel.Create([2], more: r =>
        {
            SoundWatcher.Build(r);
            obstacle = r.CreateNode("Obstacle").AddComponent<ObsController>(o => o.isMonkey = isMonkey);
        });
        var capture = CueCapture.On(level.Rt.Runtime);
        level.Rt.Step(2);

        // Set by hand, with no collision staged, and left up for five frames: the strike must be
        // heard once, not once per frame.
        obstacle.collided = true;
        level.Rt.Step(5);

        Assert.Equal([expected], capture.Names());
    }

    /// <summary>
    /// The capture subscribes before the scene loads, so cues are recorded from the load on. 2400
    /// frames of 1/60 s are 40 seconds of play.
    /// </summary>
    private static List<(int Cue, float Pitch, float Volume)> BotPlayed(int seed, int frames)
    {
        // Each play is a fresh start at level 1: a bot that won the last one has moved the level on,
        // and the level number shapes the street.
        AppRestart.Now();
        var rt = StreetRuntime.Create(new SeededRandom(seed), new AutoplayInput());
        var capture = CueCapture.On(rt);
        rt.LoadSceneNow(0);
        for (var i = 0; i < frames; i++) rt.Step(1f / 60f);
        return capture.Fired;
    }

    // The whole level as the bot plays it, to the result panel: the end is heard in its order.
    [Fact]
    public void StreetLevel_BotPlayedToTheEnd_StingerThenCrowdThenPanelPop()
    {
        var rt = StreetRuntime.Create(new LevelRandom(7), new AutoplayInput());
        var capture = CueCapture.On(rt);
        rt.LoadSceneNow(0);
        // Stops at the first panel pop, or after 9000 frames (150 seconds), so a level that does
        // not end fails the assertion below instead of hanging the run.
        for (var i = 0; i < 60 * 150 && !capture.Fired.Any(f => f.Cue == Cues.PanelPop); i++) rt.Step(1f / 60f);

        var end = capture.Names(Cues.Win, Cues.Lose, Cues.Cheer, Cues.Boo, Cues.PanelPop);
        // Either result will do, but the crowd must match the stinger, and each of the three cues
        // must come exactly once.
        Assert.True(end is ["win", "cheer", "pop"] or ["lose", "boo", "pop"], string.Join(", ", end));
    }

    [Fact]
    public void StreetLevel_BotPlayedTwiceWithOneSeed_SameCuesInTheSameOrder()
    {
        var first = BotPlayed(seed: 5, frames: 2400);
        var second = BotPlayed(seed: 5, frames: 2400);

        // Tuples are compared whole, so pitch and volume must repeat exactly too, with no
        // tolerance.
        Assert.Equal(first, second);
        // The level must really be heard: steps all along and food landing on the tray.
        Assert.True(first.Count(f => f.Cue == Cues.Footstep) > 20, $"{first.Count(f => f.Cue == Cues.Footstep)} footsteps");
        Assert.Contains(first, f => f.Cue == Cues.Pickup);
        // Used only in the failure message: the distinct cues other than footsteps and pickups, to
        // show what the bot did meet.
        var heard = string.Join(" ", first.Select(f => Cues.Name(f.Cue)).Where(n => n != "footstep" && n != "pickup").Distinct());
        Assert.True(first.Any(f => f.Cue is Cues.MultiplierGate or Cues.DividerGate), $"no gate heard; heard: {heard}");
        Assert.All(first.Where(f => f.Cue == Cues.Pickup), f => Assert.InRange(f.Pitch, TrayWatch.BasePitch, TrayWatch.BasePitch + TrayWatch.PitchRise));
    }

    private sealed class ScriptedPointer : IInputSource
    {
        public bool Down;
        private bool _was;

        public void Capture(InputSnapshot snapshot, Runtime runtime)
        {
            snapshot.ClearTouches();
            snapshot.PointerPosition = new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height / 2f);
            // True only in the frame where Down has just dropped: for Down of true, true, false,
            // false it reads false, false, true, false.
            snapshot.PointerReleased = _was && !Down;
            snapshot.PointerDown = Down;
            // Must come last, because the release test above needs the previous frame's value. It
            // relies on one Capture per frame.
            _was = Down;
        }
    }
}

/// <summary>A stand-in for a component whose flag the level listens for (a gate, an obstacle).</summary>
public sealed class Flagged : Component
{
    public bool up;
    /// <summary>
    /// Read through the watch's second delegate, so each instance can name its own cue.
    /// </summary>
    public int cue = Cues.Bump;
}

[Collection("Game singletons")]
public class FlagWatchTests
{
    [Fact]
    public void FlagWatch_FlagsRaisedDroppedAndRaisedAgain_OneCueEachRaising()
    {
        Flagged a = null!, b = null!, early = null!;
        var level = RunnerLevel.Create([2], more: r =>
        {
            r.CreateNode("Watcher").AddComponent<SoundWatcher>(w => w.watches = [new FlagWatch<Flagged>(static f => f.up, static f => f.cue)]);
            a = r.CreateNode("A").AddComponent<Flagged>();
            b = r.CreateNode("B").AddComponent<Flagged>(f => f.cue = Cues.MonkeyLeap);
            early = r.CreateNode("Early").AddComponent<Flagged>(f => f.up = true);
        });
        var capture = CueCapture.On(level.Rt.Runtime);
        level.Rt.Step(2);

        a.up = true;
        level.Rt.Step(3);
        b.up = true;
        // Dropped for one stepped frame so that the watch sees the flag down; only then does
        // raising it again count as a new event. `b` rises in that same frame, which puts "monkey"
        // between the two bumps.
        a.up = false;
        level.Rt.Step();
        a.up = true;
        level.Rt.Step();
        // Destroyed with its flag still up: its removal must not be heard in the frames that
        // follow.
        level.Rt.Runtime.Destroy(b.Node);
        level.Rt.Step(2);

        // "Early" was up from the start: not news, so not heard.
        Assert.Equal(["bump", "monkey", "bump"], capture.Names());
    }

    [Theory]
    [InlineData(true, 0, new[] { "win" })]
    [InlineData(true, 3, new[] { "win", "cheer" })]
    [InlineData(false, 3, new[] { "lose", "boo" })]
    public void LevelEnd_WithOrWithoutCrowd_StingerThenTheCrowd(bool won, int crowd, string[] expected)
    {
        var level = RunnerLevel.Create([2], more: r => SoundWatcher.Build(r));
        var capture = CueCapture.On(level.Rt.Runtime);
        level.Rt.Step(2);
        // Bare nodes are enough for a crowd. With none in the list the stinger sounds alone,
        // without cheer or boo.
        for (var i = 0; i < crowd; i++) level.Gm.people.Add(level.Rt.Runtime.CreateNode($"Person {i}"));

        level.Gm.gameStage = won ? GameStage.Completed : GameStage.Failed;
        level.Rt.Step(2);

        Assert.Equal(expected, capture.Names());
    }
}
