using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class ObsControllerTests
{
    private const float Dt = 1f / 60f;
    private const int PlayerLayer = 6;
    private const float ObstacleHeight = 0.9f;

    /// <summary>Writes down where a node is just before drawing (late in every frame).</summary>
    private sealed class DrawnPose : Component
    {
        public Node? Watched;
        public readonly List<Vector3> Positions = new();

        protected override void OnLateUpdate()
        {
            if (Watched is not null) Positions.Add(Watched.Position);
        }
    }

    private sealed record ObsLevel(RunnerLevel Level, Animator RunnerAnim)
    {
        public TestRuntime Rt => Level.Rt;
        public GameManager Gm => Level.Gm;
        public PlayerController Runner => Level.Runner;
        public bool Sad => RunnerAnim.GetBool(AnimParam.IsSad);
    }

    // Obstacles made after this have their first frame in the next step: the tests step it with a
    // frame time of 0 where timing matters, so the crossing starts from exactly 0.
    // A runner (still, street half-width 20) with a body collider on the player layer and an
    // animator on its model, carrying eight items of weight 1; obstacles spill weight 1 per hit.
    private static ObsLevel Make(Vector3 runnerAt, ScriptedRandom? random = null)
    {
        Animator anim = null!;
        var level = RunnerLevel.Create([8], runner: p => p.maxX = 20f, random: random ?? new ScriptedRandom(5), level: g =>
        {
            g.playerLayer = LayerMask.Of(PlayerLayer);
            g.crashWeightage = 1;
            g.shakeAmp = 0f;
            g.expForce = 100f;
            g.expRadius = 3f;
        });
        var runner = level.Runner.Node;
        runner.Position = runnerAt;
        var body = runner.CreateChild("Body");
        body.Layer = PlayerLayer;
        body.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.8f, 1.8f, 0.6f); c.Center = new Vector3(0f, 0.9f, 0f); });
        anim = runner.CreateChild("Model").AddComponent<Animator>();
        // The level's first frame makes its lists; the tray is filled after it.
        level.Rt.Step(1, 0f);
        for (var i = 0; i < 8; i++) level.Carry(0, i, weight: 1);
        return new ObsLevel(level, anim);
    }

    private static ObsController Obstacle(Runtime rt, bool isMonkey, float z, string name = "Obstacle")
    {
        var node = rt.CreateNode(name);
        node.Position = new Vector3(0f, ObstacleHeight, z);
        // The animator sits below the root, as on a figure whose model is a child.
        node.CreateChild("Figure").AddComponent<Animator>();
        return node.AddComponent<ObsController>(o => o.isMonkey = isMonkey);
    }

    private static Animator AnimOf(ObsController o) => Animator.FindOn(o.Node)!;

    // The runner's body front face stands this far back along −z from an obstacle at x = 8.
    private static Vector3 RunnerBehind(float obstacleZ, float gap) => new(8f, 0f, obstacleZ - gap - 0.3f);

    [Theory]
    [InlineData(false, 0, 8f, 270f, -1, -10f)]
    [InlineData(false, 1, 8f, 270f, -1, -10f)]
    [InlineData(true, 0, 8f, 270f, -1, -10f)]
    [InlineData(true, 1, -10f, 90f, 1, 8f)]
    public void ChooseSide_ByKindAndDraw_StartsOnItsSideFacingAcross(bool isMonkey, int draw, float startX, float yaw, int dir, float endX)
    {
        var o = Make(new Vector3(0f, 0f, -100f), new ScriptedRandom().Ints(draw));
        var obs = Obstacle(o.Rt.Runtime, isMonkey, 40f);

        o.Rt.Step();

        Assert.Equal(new Vector3(startX, ObstacleHeight, 40f), obs.Node.Position);
        Assert.Equal(yaw, (obs.Node.EulerAngles.Y + 360f) % 360f, 1e-3f);
        Assert.Equal(dir, obs.dir);
        Assert.Equal(new Vector3(startX, ObstacleHeight, 40f), obs.startPos);
        Assert.Equal(new Vector3(endX, ObstacleHeight, 40f), obs.endPos);
        // Either way the probe points back along the street, towards the runner.
        var probe = obs.Node.Right * obs.dir;
        Assert.Equal(-1f, probe.Z, 1e-5f);
    }

    // 0.3 s frames at 0.4 per second: 0.12 of the crossing per frame. At 0.96 it wraps, so the
    // next step starts again from the beginning.
    [Fact]
    public void Move_PastNinetyPercent_BackAtItsStartOnTheNextStep()
    {
        var o = Make(new Vector3(0f, 0f, 0f));
        var obs = Obstacle(o.Rt.Runtime, isMonkey: false, z: 10f);
        o.Rt.Step(1, 0f);

        var xs = new List<float>();
        for (var f = 0; f < 9; f++)
        {
            o.Rt.Step(1, 0.3f);
            xs.Add(obs.Node.Position.X);
        }

        var expected = new[] { 0.12f, 0.24f, 0.36f, 0.48f, 0.6f, 0.72f, 0.84f, 0.96f, 0.12f }.Select(t => 8f - 18f * t);
        Assert.Equal(expected, xs, new Near(1e-3f));
    }

    [Theory]
    [InlineData(24.9f, GameStage.Playing, true)]
    [InlineData(25f, GameStage.Playing, false)]
    [InlineData(40f, GameStage.Playing, false)]
    [InlineData(-30f, GameStage.Playing, true)]
    [InlineData(5f, GameStage.Final, false)]
    [InlineData(5f, GameStage.Failed, false)]
    public void Move_ByDistanceAheadAndStage_OnlyCloseObstaclesWhilePlaying(float ahead, GameStage stage, bool moves)
    {
        var o = Make(new Vector3(0f, 0f, 0f));
        var obs = Obstacle(o.Rt.Runtime, isMonkey: false, z: ahead);
        o.Gm.gameStage = stage;

        o.Rt.Step(5);

        Assert.Equal(moves, obs.Node.Position.X < 8f);
        Assert.Equal(moves, obs.moveLerp > 0f);
    }

    [Theory]
    [InlineData(false, 2.4f, true)]
    [InlineData(false, 2.6f, false)]
    [InlineData(true, 2.9f, true)]
    [InlineData(true, 3.1f, false)]
    public void CheckRange_RunnerAlongTheProbe_StruckOnlyWithinReach(bool isMonkey, float gap, bool struck)
    {
        var o = Make(RunnerBehind(10f, gap), new ScriptedRandom().Ints(0));
        var obs = Obstacle(o.Rt.Runtime, isMonkey, 10f);
        o.Rt.Step();

        o.Rt.Step();

        Assert.Equal(struck, obs.collided);
        Assert.Equal(struck, o.Sad);
    }

    [Fact]
    public void CheckRange_StageNotPlaying_NeverProbes()
    {
        var o = Make(RunnerBehind(10f, 1f));
        var obs = Obstacle(o.Rt.Runtime, isMonkey: false, z: 10f);
        o.Gm.gameStage = GameStage.Final;

        o.Rt.Step(10);

        Assert.False(obs.collided);
        Assert.Equal(8, o.Gm.curCount);
    }

    [Fact]
    public void PasserbyStrike_StepByStep_SadThenStopSorrySpillThenBothGoOn()
    {
        var o = Make(RunnerBehind(10f, 1f));
        var obs = Obstacle(o.Rt.Runtime, isMonkey: false, z: 10f);

        o.Rt.Step();
        var sorry = AnimOf(obs);
        // The strike frame: sad at once, the rest at the end of the frame, so the passer-by still
        // took its crossing step in it.
        Assert.True(obs.collided);
        Assert.True(o.Sad);
        Assert.True(obs.moveLerp > 0f);
        Assert.Equal(PlayerState.Stop, o.Runner.playerState);
        Assert.True(sorry.GetBool(AnimParam.IsSorry));
        Assert.Equal(7, o.Gm.curCount);
        Assert.True(o.Runner.shake);
        Assert.Equal(0f, obs.moveLerpSpeed);

        o.Rt.Step(74);
        Assert.True(sorry.GetBool(AnimParam.IsSorry));
        Assert.Equal(PlayerState.Stop, o.Runner.playerState);
        o.Rt.Step();
        Assert.False(sorry.GetBool(AnimParam.IsSorry));
        Assert.Equal(0.4f, obs.moveLerpSpeed);
        Assert.False(o.Sad);
        Assert.Equal(PlayerState.Move, o.Runner.playerState);
        Assert.Equal(7, o.Gm.curCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Strike_RunnerStaysInTheProbe_StrikesOnlyOnce(bool isMonkey)
    {
        var o = Make(RunnerBehind(10f, 1f), new ScriptedRandom().Ints(0));
        var obs = Obstacle(o.Rt.Runtime, isMonkey, 10f);
        o.Rt.Step();
        var runnerAt = o.Runner.Node.Position;

        for (var f = 0; f < 400; f++)
        {
            o.Rt.Step();
            // Keep the runner in front of the obstacle wherever it walks.
            o.Runner.Node.Position = obs.Node.Position with { Y = runnerAt.Y, Z = runnerAt.Z };
        }

        Assert.Equal(7, o.Gm.curCount);
    }

    // The leap: 2/3 s, 3 units above the straight line at its middle, spilling once past 0.8.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    [InlineData(0.25f)]
    public void MonkeyStrike_Leap_ArcsSpillsOnceThenStandsWhereStruckWithItsFirstRotation(float dt)
    {
        var o = Make(RunnerBehind(10f, 1.5f), new ScriptedRandom().Ints(0));
        var obs = Obstacle(o.Rt.Runtime, isMonkey: true, z: 10f);
        var runner = o.Runner.Node.Position;

        o.Rt.Step(1, 0f);
        var struckAt = obs.startPos;
        Assert.True(obs.collided);
        Assert.True(AnimOf(obs).GetBool(AnimParam.IsJump));
        Assert.Equal(PlayerState.Stop, o.Runner.playerState);
        Assert.Equal(180f, obs.Node.LocalEulerAngles.Y, 1e-3f);

        var highest = float.MinValue;
        var spillsSeen = new List<int>();
        for (var t = 0f; t < 0.7f; t += dt)
        {
            o.Rt.Step(1, dt);
            highest = MathF.Max(highest, obs.Node.Position.Y);
            spillsSeen.Add(o.Gm.curCount);
        }
        var landing = new Vector3(runner.X, runner.Y - 0.5f, runner.Z + 7f);
        Assert.Equal(landing.X, obs.Node.Position.X, 1e-4f);
        Assert.Equal(landing.Z, obs.Node.Position.Z, 1e-4f);
        if (dt < 0.1f) Assert.True(highest > (struckAt.Y + landing.Y) / 2f + 2.5f, $"peak {highest}");
        Assert.Equal(7, o.Gm.curCount);

        // Released on the strike's last step: by then it is back where it was struck.
        for (var f = 0; f < 240 && o.Runner.playerState == PlayerState.Stop; f++) o.Rt.Step();
        Assert.Equal(7, o.Gm.curCount);
        Assert.False(AnimOf(obs).GetBool(AnimParam.IsJump));
        Assert.Equal(PlayerState.Move, o.Runner.playerState);
        Assert.False(o.Sad);
        Assert.Equal(new Vector3(0f, -90f, 0f), obs.startRot);
        Assert.Equal(obs.startRot, obs.Node.EulerAngles);
        Assert.Equal(struckAt.X, obs.Node.Position.X, 1e-3f);
        Assert.Equal(struckAt.Z, obs.Node.Position.Z, 1e-3f);
    }

    [Fact]
    public void MonkeyStrike_OneLongFrameThroughTheLeap_SpillsOnce()
    {
        var o = Make(RunnerBehind(10f, 1f), new ScriptedRandom().Ints(0));
        var obs = Obstacle(o.Rt.Runtime, isMonkey: true, z: 10f);
        o.Rt.Step();
        Assert.True(obs.collided);

        o.Rt.Step(1, 0.5f);
        Assert.Equal(8, o.Gm.curCount);
        o.Rt.Step(1, 0.9f);

        Assert.Equal(7, o.Gm.curCount);
        o.Rt.Step(200);
        Assert.Equal(7, o.Gm.curCount);
    }

    // What a player sees is the pose just before drawing: it must follow the arc, not the crossing point.
    [Fact]
    public void MonkeyStrike_PoseBeforeDrawing_FollowsTheArc()
    {
        var o = Make(RunnerBehind(10f, 1f), new ScriptedRandom().Ints(0));
        var obs = Obstacle(o.Rt.Runtime, isMonkey: true, z: 10f);
        var drawn = o.Rt.Runtime.CreateNode("Camera").AddComponent<DrawnPose>(d => d.Watched = obs.Node);
        var struckAt = new Vector3(8f, ObstacleHeight, 10f);

        o.Rt.Step(40);

        var peak = drawn.Positions.Max(p => p.Y);
        Assert.True(peak > struckAt.Y + 2f, $"drawn peak {peak}, struck at {struckAt.Y}");
        Assert.Contains(drawn.Positions, p => p.Z > struckAt.Z + 3f);
    }

    // Two strikes that overlap: the first one's end must not let the runner go while the second holds it.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Strikes_Overlapping_RunnerStoppedAndSadUntilTheLastEnds(bool firstMonkey, bool secondMonkey)
    {
        // Integer draws in order: the first obstacle's side, the item its hit spills, the second
        // obstacle's side, the item that hit spills. Both start on the right, in front of the runner.
        var o = Make(RunnerBehind(10f, 1f), new ScriptedRandom().Ints(0, 0, 0, 0));
        var first = Obstacle(o.Rt.Runtime, firstMonkey, 10f, "First");
        o.Rt.Step(2);
        Assert.True(first.collided);
        o.Rt.Step(20);
        o.Runner.Node.Position = RunnerBehind(30f, 1f);
        var second = Obstacle(o.Rt.Runtime, secondMonkey, 30f, "Second");
        o.Rt.Step(2);
        Assert.True(second.collided);

        var releasedAt = -1;
        for (var f = 0; f < 300 && releasedAt < 0; f++)
        {
            o.Rt.Step();
            var firstDone = first.moveLerpSpeed > 0f && !first.IsLeaping;
            var secondDone = second.moveLerpSpeed > 0f && !second.IsLeaping;
            if (o.Runner.playerState == PlayerState.Move)
            {
                Assert.True(firstDone && secondDone, $"runner let go at frame {f} while a strike still held it");
                Assert.False(o.Sad);
                releasedAt = f;
            }
            else
            {
                Assert.True(o.Sad);
            }
        }
        Assert.True(releasedAt > 0);
        Assert.Equal(0, o.Runner.strikes);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }
}
