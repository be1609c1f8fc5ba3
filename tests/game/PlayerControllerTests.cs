/*
 * Checks the runner's steering, forward motion and tray shake frame by frame. Each test builds a
 * level with chosen values, feeds it scripted finger drags or random draws where needed, and steps
 * frames of a known length so the expected numbers can be worked out by hand. Steering is held in
 * horAcc, which scales the sideways move; a shake moves the tray and keeps the runner where it
 * stands.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>
/// The GameManager is reached through a static instance, so the classes that use it share a
/// collection, which xUnit runs one class at a time.
/// </summary>
[Collection("Game singletons")]
public class PlayerControllerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// With no finger down, horAcc moves 0.05 toward zero per frame: 1.0 takes 20 frames, and 0.03
    /// is less than one step, so it must stop at zero instead of crossing it.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 20)]
    [InlineData(-1.0f, 20)]
    [InlineData(-0.1f, 2)]
    [InlineData(0.03f, 1)]
    public void Steering_NoFinger_DecaysToExactlyZeroOnFrameAndStays(float start, int frames)
    {
        var level = RunnerLevel.Create(runner: p => p.horAcc = start);

        level.Rt.Step(frames - 1);
        Assert.NotEqual(0f, level.Runner.horAcc);
        level.Rt.Step();
        Assert.Equal(0f, level.Runner.horAcc);
        level.Rt.Step(5);
        Assert.Equal(0f, level.Runner.horAcc);
    }

    /// <summary>
    /// A null drag is no finger, so the value decays; a drag of 0 is a finger held still, which
    /// keeps 0.5 as it is. Each pixel adds 0.05: -0.5 + 20 · 0.05 = 0.5, while 40 pixels would give
    /// 2 and are clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, null, -0.05f)]
    [InlineData(1.0f, null, 0.95f)]
    [InlineData(0f, 40f, 1f)]
    [InlineData(0f, -40f, -1f)]
    [InlineData(0f, 10f, 0.5f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(-0.5f, 20f, 0.5f)]
    public void Steering_OneFrame_DragAddsGainAndClamps(float start, float? dragPx, float expected)
    {
        var level = RunnerLevel.Create(runner: p => p.horAcc = start, input: new ScriptedTouches().Frames(dragPx));

        level.Rt.Step();

        Assert.Equal(expected, level.Runner.horAcc, 1e-6f);
    }

    [Fact]
    public void Motion_SteeringRightAtEdge_StaysAtEdgeWhileAdvancing()
    {
        var level = RunnerLevel.Create(runner: p =>
        {
            p.speed = 6f;
            p.maxX = 3f;
            p.horAcc = 1f;
        }, input: new ScriptedTouches().Frames(20f, 20f));
        level.Runner.Node.Position = new Vector3(3f, 0f, 0f);

        level.Rt.Step(1, 0.1f);
        Assert.Equal(3f, level.Runner.Node.Position.X);
        Assert.Equal(0.6f, level.Runner.Node.Position.Z, 1e-5f);

        level.Rt.Step(1, 0.1f);
        Assert.Equal(3f, level.Runner.Node.Position.X);
        Assert.Equal(1.2f, level.Runner.Node.Position.Z, 1e-5f);
    }

    [Fact]
    public void Motion_FullSteering_MovesSidewaysAtForwardSpeed()
    {
        var level = RunnerLevel.Create(runner: p =>
        {
            p.speed = 4f;
            p.maxX = 10f;
        }, input: new ScriptedTouches().Frames(20f));

        level.Rt.Step(1, 0.5f);

        Assert.Equal(new Vector3(2f, 0f, 2f), level.Runner.Node.Position);
    }

    [Theory]
    [InlineData(GameStage.Playing, PlayerState.Move, 1f)]
    [InlineData(GameStage.Playing, PlayerState.Stop, 0f)]
    [InlineData(GameStage.Final, PlayerState.Move, 0f)]
    [InlineData(GameStage.Failed, PlayerState.Move, 0f)]
    public void Motion_StageAndState_OnlyPlayingAndMoveAdvance(GameStage stage, PlayerState state, float expectedZ)
    {
        var level = RunnerLevel.Create(runner: p => p.speed = 10f);
        // A frame of zero length lets the level start without moving the runner, so the expected 1
        // is just 10 · 0.1 from the next frame.
        level.Rt.Step(1, 0f);
        level.Gm.gameStage = stage;
        level.Runner.playerState = state;

        level.Rt.Step(1, 0.1f);

        Assert.Equal(expectedZ, level.Runner.Node.Position.Z, 1e-5f);
    }

    [Theory]
    [InlineData(GameStage.Playing)]
    [InlineData(GameStage.Final)]
    public void Shake_WhileRunning_JittersFlatThenRestoresExactly(GameStage stage)
    {
        var draws = new[] { new Vector3(1f, 1f, -1f), new Vector3(-0.5f, 0.9f, 0.25f), new Vector3(0.2f, -1f, 0.4f), new Vector3(0.3f, 0.3f, 0.3f) };
        var level = RunnerLevel.Create(level: g => g.shakeAmp = 10f, runner: p => p.speed = 5f, random: new ScriptedRandom().Sphere(draws));
        level.Rt.Step(1, 0.05f);
        level.Gm.gameStage = stage;
        var start = level.Tray.Position;
        var runnerStart = level.Runner.Node.Position;

        level.Runner.Shake();
        Assert.True(level.Runner.shake);

        var expected = start;
        for (var f = 0; f < 4; f++)
        {
            level.Rt.Step(1, 0.05f);
            var k = 10f * 0.05f;
            // Offsets add up from frame to frame: x moves by +0.5 and then -0.25, so it is 0.25
            // off after two frames. The height of the draw is ignored.
            expected = new Vector3(expected.X + k * draws[f].X, start.Y, expected.Z + k * draws[f].Z);
            Assert.Equal(expected.X, level.Tray.Position.X, 1e-5f);
            Assert.Equal(start.Y, level.Tray.Position.Y);
            Assert.Equal(expected.Z, level.Tray.Position.Z, 1e-5f);
            Assert.True(level.Runner.shake);
        }
        Assert.Equal(runnerStart, level.Runner.Node.Position);

        level.Rt.Step(1, 0.05f);

        Assert.False(level.Runner.shake);
        Assert.Equal(start, level.Tray.Position);
    }

    [Fact]
    public void Shake_Overlapping_LastToEndDecidesWhereTrayStays()
    {
        var level = RunnerLevel.Create(level: g => g.shakeAmp = 10f);
        level.Rt.Step(1, 0.05f);
        var first = level.Tray.Position;

        level.Runner.Shake();
        level.Rt.Step(2, 0.05f);
        var second = level.Tray.Position;
        Assert.NotEqual(first, second);
        level.Runner.Shake();

        // The first shake ends on its fifth frame (2 + 3), puts the tray back where that shake
        // began and clears the flag. The second began from the jittered place, so its own fifth
        // frame leaves the tray there.
        level.Rt.Step(3, 0.05f);
        Assert.False(level.Runner.shake);
        Assert.Equal(first, level.Tray.Position);

        level.Rt.Step(2, 0.05f);
        Assert.False(level.Runner.shake);
        Assert.Equal(second, level.Tray.Position);
    }
}
