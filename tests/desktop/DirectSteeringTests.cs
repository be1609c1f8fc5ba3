using System.Numerics;
using TrayRunner.Desktop;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Tests.Game;

namespace TrayRunner.Tests.Desktop;

/// <summary>Direct steering: the runner goes to the street x under the pointer, on the road as it is drawn.</summary>
[Collection("Game singletons")]
public class DirectSteeringTests
{
    private const float Dt = 1f / 60f;
    private const float MaxX = 3.4f;

    /// <summary>A finger pressed at one screen x, moved to another over some frames, then resting; lifted after all its frames.</summary>
    private sealed class MovingFinger(float fromX, float toX, int moveFrames, int frames) : IInputSource
    {
        private readonly DirectAim _aim = new();
        private int _frame;
        public PlayerController Runner { get; set; } = null!;
        public bool Lifted { get; private set; }

        public void Capture(InputSnapshot snapshot, Runtime runtime)
        {
            snapshot.ClearTouches();
            if (Runner.horForce <= 0f) return;
            if (_frame >= frames)
            {
                Lifted = _aim.Release() || Lifted;
                return;
            }
            var at = fromX + (toX - fromX) * Math.Min(1f, _frame / (float)moveFrames);
            _frame++;
            var drag = _aim.Drag(runtime, Runner, at, runtime.Time.DeltaTime);
            Assert.NotNull(drag);
            snapshot.AddTouch(new Touch(0, new Vector2(at, 1500f), new Vector2(drag!.Value, 0f)));
        }
    }

    // A camera behind and above the runner, looking down the street and carried along with it, as the level's follows it.
    private static RunnerLevel Street(IInputSource? input = null)
    {
        Node eye = null!;
        var level = RunnerLevel.Create(input: input, runner: p =>
        {
            p.speed = 8f;
            p.maxX = MaxX;
        }, more: r =>
        {
            eye = r.CreateNode("Camera");
            eye.Tag = Camera.MainCameraTag;
            eye.Position = new Vector3(0f, 6f, -9f);
            eye.EulerAngles = new Vector3(20f, 0f, 0f);
            eye.AddComponent<Camera>();
        });
        eye.SetParent(level.Runner.Node);
        return level;
    }

    private static float ScreenXOf(RunnerLevel level, float worldX)
    {
        var rt = level.Rt.Runtime;
        var camera = Camera.FindMain(rt)!;
        return camera.WorldToScreenPoint(new Vector3(worldX, 0f, level.Runner.Node.Position.Z), rt.Screen.Width, rt.Screen.Height).X;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void UnitsPerPixel_ATheRunnersDepth_MatchesTheDrawnRoad(float runnerX)
    {
        var level = Street();
        level.Rt.Step();
        level.Runner.Node.Position = new Vector3(runnerX, 0f, 0f);

        var perPixel = RunnerSteer.UnitsPerPixel(level.Rt.Runtime, level.Runner)!.Value;

        Assert.Equal(1f, perPixel * (ScreenXOf(level, 1f) - ScreenXOf(level, 0f)), 1e-3f);
    }

    [Theory]
    // where the runner starts, the pointer's move in street units at the runner → where the runner ends
    [InlineData(0f, 2f, 2f)]
    [InlineData(1f, -2.5f, -1.5f)]
    [InlineData(0f, 6f, MaxX)]      // past the kerb: at the kerb
    public void Pointer_MovedAndResting_TheRunnerMovesAsFarAndStops(float startX, float moveUnits, float endX)
    {
        var level = Street();
        level.Rt.Step();
        level.Runner.Node.Position = new Vector3(startX, 0f, 0f);
        var pixels = moveUnits / RunnerSteer.UnitsPerPixel(level.Rt.Runtime, level.Runner)!.Value;
        var finger = new MovingFinger(500f, 500f + pixels, moveFrames: 20, frames: 70) { Runner = level.Runner };
        level.Rt.Runtime.InputSource = finger;

        level.Rt.Step(60, Dt);
        var resting = level.Runner.Node.Position.X;
        level.Rt.Step(8, Dt);
        var stillResting = level.Runner.Node.Position.X;
        // Lifted: it stops where it is at once, not drifting on as the runner's own steering would let it.
        level.Rt.Step(20, Dt);

        Assert.True(finger.Lifted);
        Assert.Equal(endX, resting, 0.02f);
        Assert.Equal(resting, stillResting, 0.001f);
        Assert.Equal(resting, level.Runner.Node.Position.X, 0.005f);
    }
}
