using System.Numerics;
using TrayRunner.Desktop;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using TrayRunner.Tests.Game;

namespace TrayRunner.Tests.Desktop;

/// <summary>Keys and the pad aim the runner a column at a time, through the game's own drag steering.</summary>
[Collection("Game singletons")]
public class LaneSteeringTests
{
    private const float Dt = 1f / 60f;
    // The runner of the street: 8 units a second, the street's half width, a pick-up sphere of 0.7.
    private const float Speed = 8f;
    private const float MaxX = 3.4f;
    private const float DetectRadius = 0.7f;
    private const float Column = 2f * DetectRadius;

    /// <summary>Per frame: the key pressed (−1, 0, +1) and the side held, as the window's input would see them.</summary>
    private sealed class KeyScript(params (int Pressed, int Held)[] frames) : IInputSource
    {
        /// <summary>The stick's push per frame (used while no direction is held); none by default.</summary>
        public float[] Stick { get; init; } = [];

        private readonly LaneSteering _lane = new();
        private int _frame;

        public PlayerController Runner { get; set; } = null!;

        public void Capture(InputSnapshot snapshot, Runtime runtime)
        {
            snapshot.ClearTouches();
            if (Runner.horForce <= 0f) return;
            var (pressed, held) = _frame < frames.Length ? frames[_frame] : (0, 0);
            _frame++;
            _lane.Press(pressed, Runner.Node.Position.X, RunnerSteer.Column(Runner), Runner.maxX);
            var stick = _frame - 1 < Stick.Length ? Stick[_frame - 1] : 0f;
            if (RunnerSteer.LaneDrag(_lane, Runner, held, stick, runtime.Time.DeltaTime) is { } drag)
                snapshot.AddTouch(new Touch(0, Vector2.Zero, new Vector2(drag, 0f)));
        }
    }

    private static (RunnerLevel Level, KeyScript Keys) Start(params (int, int)[] frames) => Start(new KeyScript(frames));

    private static (RunnerLevel Level, KeyScript Keys) Start(KeyScript keys)
    {
        var level = RunnerLevel.Create(input: keys, runner: p =>
        {
            p.speed = Speed;
            p.maxX = MaxX;
            p.detectRad = DetectRadius;
        });
        keys.Runner = level.Runner;
        // The runner's first frame sets its steering up; the script's frames start after it.
        level.Rt.Step();
        return (level, keys);
    }

    private static (int, int)[] Frames(int count, int pressed, int held)
    {
        var a = new (int, int)[count];
        for (var i = 0; i < count; i++) a[i] = (i == 0 ? pressed : 0, held);
        return a;
    }

    [Theory]
    // a tap quicker than a frame, a tap held for 0.1 s, either way
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(1, 6)]
    [InlineData(-1, 6)]
    public void Tap_OfAKey_NudgesOneColumnAndStopsWithinAFifthOfASecond(int dir, int heldFrames)
    {
        var script = Frames(Math.Max(1, heldFrames), dir, heldFrames > 0 ? dir : 0);
        var (level, _) = Start(script);

        // Released after the hold; 0.2 s later the runner has arrived and stands still.
        level.Rt.Step(script.Length + 12, Dt);
        var x = level.Runner.Node.Position.X;
        level.Rt.Step(30, Dt);

        Assert.Equal(dir * Column, x, 0.02f);
        Assert.Equal(x, level.Runner.Node.Position.X, 0.005f);
        Assert.Equal(0f, level.Runner.horAcc);
    }

    [Fact]
    public void Hold_OfAKey_MovesSteadilyAndStopsWithinAFifthOfASecondOfTheRelease()
    {
        // Held for half a second, from the centre to the right.
        var (level, _) = Start(Frames(30, 1, 1));
        var xs = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            level.Rt.Step(1, Dt);
            xs.Add(level.Runner.Node.Position.X);
        }
        var atRelease = xs[^1];
        level.Rt.Step(12, Dt);
        var stopped = level.Runner.Node.Position.X;
        level.Rt.Step(30, Dt);

        // Steady: over the last half of the hold the runner moves at the holding speed.
        var perFrame = (xs[29] - xs[15]) / 14f;
        Assert.Equal(LaneSteering.HoldSpeed * Dt, perFrame, 0.01f);
        Assert.InRange(atRelease, 2.5f, MaxX);
        Assert.InRange(stopped - atRelease, 0f, Column + 0.01f);
        Assert.Equal(stopped, level.Runner.Node.Position.X, 0.005f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-0.5f)]
    public void Stick_PushedThenCentred_MovesAtASpeedThatGrowsWithThePushAndStopsWithinAFifthOfASecond(float push)
    {
        // Pushed for 25 frames from the middle of the street: 2.5 units at most, short of the kerb.
        var stick = new float[25];
        Array.Fill(stick, push);
        var (level, _) = Start(new KeyScript(new (int, int)[25]) { Stick = stick });

        level.Rt.Step(10, Dt);
        var early = level.Runner.Node.Position.X;
        level.Rt.Step(15, Dt);
        var atCentring = level.Runner.Node.Position.X;
        level.Rt.Step(12, Dt);
        var stopped = level.Runner.Node.Position.X;
        level.Rt.Step(30, Dt);

        Assert.Equal(push * LaneSteering.HoldSpeed * 15 * Dt, atCentring - early, 0.02f);
        Assert.InRange(MathF.Abs(stopped - atCentring), 0f, 0.5f * Column + 0.01f);
        Assert.Equal(stopped, level.Runner.Node.Position.X, 0.005f);
    }

    [Fact]
    public void TwoTaps_InQuickSuccession_NudgeTwoColumns()
    {
        var (level, _) = Start((1, 0), (0, 0), (0, 0), (1, 0));

        level.Rt.Step(60, Dt);

        Assert.Equal(2f * Column, level.Runner.Node.Position.X, 0.02f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Taps_PastTheKerb_StopAtTheStreetsEdge(int dir)
    {
        var taps = new (int, int)[40];
        for (var i = 0; i < taps.Length; i += 4) taps[i] = (dir, 0);
        var (level, _) = Start(taps);

        level.Rt.Step(80, Dt);

        Assert.Equal(dir * MaxX, level.Runner.Node.Position.X, 0.01f);
    }

    [Theory]
    // from x, steering value → aim: a frame's step lands on it when it is within a frame's reach
    [InlineData(0f, 0f, 0.1f, 0.1f)]
    [InlineData(0f, 1f, -0.05f, -0.05f)]
    [InlineData(1f, -0.5f, 1f, 1f)]
    [InlineData(0f, 0f, 3f, 8f / 60f)]   // far: full steering, as far as a frame goes
    public void DragFor_AnAim_StepsTheRunnerOntoItOrAsFarAsFullSteeringGoes(float x, float horAcc, float aim, float landsAt)
    {
        var (level, _) = Start();
        level.Runner.Node.Position = new Vector3(x, 0f, 0f);
        level.Runner.horAcc = horAcc;
        var drag = DragSteer.PixelsToReach(level.Runner, aim, Dt);
        var steerer = new ScriptedTouches().Frames(drag);

        level.Rt.Runtime.InputSource = steerer;
        level.Rt.Step(1, Dt);

        Assert.Equal(landsAt, level.Runner.Node.Position.X, 1e-4f);
    }
}
