/*
 * Drives a CameraController through a test runtime, frame by frame, and checks where the camera
 * goes, how fast, and how its zoom and focus tasks end. Make builds the scene: an optional target
 * named Runner and a camera node carrying the controller. Tests then move the target or the
 * camera, step the runtime and read the controller's public fields. Rigid removes the travel time
 * for tests that care about the destination alone.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>
/// CameraController.instance is static, so these tests share a collection, which xUnit runs one
/// test at a time.
/// </summary>
[Collection("Game singletons")]
public class CameraControllerTests
{
    /// <summary>
    /// Horizontal reach of the default rig, about 25.98: distance 30 at 30 degrees of elevation.
    /// The matching height is 30 * sin(30°) = 15, the y used throughout these tests.
    /// </summary>
    private static readonly float C = 30f * MathF.Cos(30f * MathX.Deg2Rad);

    private sealed record Rig(TestRuntime Rt, CameraController Cam, Node Target);

    /// <summary>
    /// The app settings are applied before the build because the controller reads them as it is
    /// created. The tune callback runs after the target is assigned, so it can override anything
    /// set here. Without a target, the returned Rig holds a null Target.
    /// </summary>
    private static Rig Make(Action<CameraController>? tune = null, bool withTarget = true, Action<AppSettings>? app = null)
    {
        var rt = new TestRuntime();
        app?.Invoke(rt.Runtime.App);
        CameraController cam = null!;
        Node target = null!;
        rt.Build(r =>
        {
            if (withTarget) target = r.CreateNode("Runner");
            cam = r.CreateNode("Main Camera").AddComponent<CameraController>(c =>
            {
                c.CameraTarget = withTarget ? target : null;
                tune?.Invoke(c);
            });
        });
        return new Rig(rt, cam, target);
    }

    // A very fast straight approach lands the camera on its desired position in one frame.
    private static void Rigid(CameraController c)
    {
        c.MovementSmoothing = false;
        c.moveTowardSpeed = 1e6f;
    }

    /// <summary>
    /// The expected x and z are in multiples of C. Follow stays behind the target's facing, so a
    /// yaw of 90 puts the camera at x = -C, while Isometric ignores that yaw and answers to the
    /// orbit angle alone. Free computes no position of its own here and the camera ends at the
    /// origin.
    /// </summary>
    [Theory]
    [InlineData(CameraController.CameraModes.Follow, 0f, 0f, 0f, 15f, -1f)]
    [InlineData(CameraController.CameraModes.Isometric, 0f, 0f, 0f, 15f, -1f)]
    [InlineData(CameraController.CameraModes.Follow, 90f, 0f, -1f, 15f, 0f)]
    [InlineData(CameraController.CameraModes.Isometric, 90f, 0f, 0f, 15f, -1f)]
    [InlineData(CameraController.CameraModes.Follow, 0f, 90f, -1f, 15f, 0f)]
    [InlineData(CameraController.CameraModes.Isometric, 0f, 90f, -1f, 15f, 0f)]
    [InlineData(CameraController.CameraModes.Free, 0f, 0f, 0f, 0f, 0f)]
    public void Follow_ByModeAndAngles_HeadsForDesiredPositionAndLooksAtTarget(
        CameraController.CameraModes mode, float targetYaw, float orbit, float xInC, float y, float zInC)
    {
        var rig = Make(c =>
        {
            Rigid(c);
            c.CameraMode = mode;
            c.OrbitalAngle = orbit;
        });
        rig.Target.EulerAngles = new Vector3(0f, targetYaw, 0f);
        rig.Cam.Node.Position = new Vector3(3f, 4f, 5f);

        rig.Rt.Step();

        var expected = new Vector3(xInC * C, y, zInC * C);
        var at = rig.Cam.Node.Position;
        Assert.Equal(expected.X, at.X, 1e-3f);
        Assert.Equal(expected.Y, at.Y, 1e-3f);
        Assert.Equal(expected.Z, at.Z, 1e-3f);
        if (at != Vector3.Zero)
            Assert.True(Vector3.Dot(rig.Cam.Node.Forward, Vector3.Normalize(-at)) > 0.9999f);
    }

    /// <summary>
    /// The speed starts at 10 and loses 1 per second before the move is made. A frame of 0.1 s
    /// therefore covers 9.9 * 0.1 = 0.99 and leaves 0.01; one of 0.2 s could cover 1.96, so it
    /// stops on the target instead of passing it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(0.1f, 0.01f)]
    [InlineData(0.05f, 0.5025f)]
    public void MoveToward_OneUnitAway_StepsBySlowingSpeedAndLandsExactly(float dt, float remaining)
    {
        var rig = Make(c => c.MovementSmoothing = false);
        var desired = new Vector3(0f, 15f, -C);
        rig.Cam.Node.Position = desired + Vector3.UnitX;

        rig.Rt.Step(1, dt);

        Assert.Equal(remaining, Vector3.Distance(desired, rig.Cam.Node.Position), 1e-4f);
        if (remaining == 0f) Assert.Equal(desired, rig.Cam.Node.Position);
    }

    [Fact]
    public void MoveToward_OverEightSeconds_SpeedSettlesAtTwo()
    {
        var rig = Make(c => c.MovementSmoothing = false);

        rig.Rt.Step(7, 1f);
        Assert.Equal(3f, rig.Cam.moveTowardSpeed, 1e-5f);
        // Three more seconds would bring the speed to 0 without the floor of 2.
        rig.Rt.Step(3, 1f);
        Assert.Equal(2f, rig.Cam.moveTowardSpeed);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Smoothing_AnyFrameTime_ApproachesWithoutOvershoot(float dt)
    {
        var rig = Make();
        var desired = new Vector3(0f, 15f, -C);
        rig.Cam.Node.Position = desired - new Vector3(0f, 0f, 10f);

        var previous = rig.Cam.Node.Position.Z;
        for (var f = 0; f < 40; f++)
        {
            rig.Rt.Step(1, dt);
            var z = rig.Cam.Node.Position.Z;
            Assert.True(z <= desired.Z + 1e-4f, $"frame {f}: {z} passed {desired.Z}");
            Assert.True(z >= previous - 1e-4f, $"frame {f}: moved back from {previous} to {z}");
            previous = z;
        }
        Assert.True(desired.Z - previous < 10f);
        // The smoothing value starts at 25 and falls by one per second down to 0: 40 frames of 0.5
        // s leave 5, and 40 of 1 s leave 0.
        Assert.Equal(MathF.Max(0f, 25f - 40 * dt), rig.Cam.MovementSmoothingValue, 1e-3f);
    }

    [Theory]
    [InlineData(true, 0.8f, true)]
    [InlineData(false, 2f, false)]
    public void ZoomCamera_OverOneSecond_EndsOnDistanceAndZoomOutSwitchesRigOff(bool zoomIn, float end, bool enabledAfter)
    {
        var rig = Make();
        rig.Rt.Step(1, 0.25f);

        rig.Cam.ZoomCamera(zoomIn);
        rig.Rt.Step(3, 0.25f);

        Assert.Equal(end, rig.Cam.FollowDistance);
        // The distance is reached a frame before the task finishes, so the rig must still be on
        // here even when zooming out.
        Assert.True(rig.Cam.Enabled);

        rig.Rt.Step(1, 0.25f);
        Assert.Equal(end, rig.Cam.FollowDistance);
        Assert.Equal(enabledAfter, rig.Cam.Enabled);
    }

    /// <summary>
    /// The distance shrinks by 0.05 per move, not per second. Starting the task already makes one
    /// move, so after 582 frames it is 30 - 583 * 0.05 = 0.85.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.5f)]
    [InlineData(0.001f)]
    public void FocusBullet_FromThirty_FinishesAfter583StepsWhateverTheFrameTime(float dt)
    {
        var rig = Make();
        rig.Rt.Step(1, dt);

        var task = rig.Cam.StartTask(rig.Cam.FocusBullet());
        rig.Rt.Step(582, dt);

        Assert.False(task.IsDone);
        Assert.Equal(0.85f, rig.Cam.FollowDistance, 1e-3f);
        Assert.Equal(15f, rig.Cam.ElevationAngle);

        rig.Rt.Step(1, dt);
        Assert.True(task.IsDone);
        Assert.Equal(0.8f, rig.Cam.FollowDistance);
        Assert.Equal(15f, rig.Cam.ElevationAngle);
    }

    [Fact]
    public void DeFocusBullet_DistanceWithinReach_SnapsAngleToStartUpValue()
    {
        var rig = Make(c =>
        {
            c.ElevationAngle = 80f;
            c.GameFollowDist = 2f;
        });
        // This frame lets the controller record 80 as its start-up elevation before the test
        // overwrites the angle.
        rig.Rt.Step();
        rig.Cam.FollowDistance = 0.8f;
        rig.Cam.ElevationAngle = 15f;

        var task = rig.Cam.StartTask(rig.Cam.DeFocusBullet());
        rig.Rt.Step(22);
        Assert.False(task.IsDone);
        // The angle rises by 2 per move, and 23 moves give 15 + 46 = 61. The next move reaches the
        // distance, which ends the task and jumps the angle to 80.
        Assert.Equal(61f, rig.Cam.ElevationAngle, 1e-3f);

        rig.Rt.Step();
        Assert.True(task.IsDone);
        Assert.Equal(2f, rig.Cam.FollowDistance);
        Assert.Equal(80f, rig.Cam.ElevationAngle);
    }

    [Fact]
    public void FirstFrame_NoTargetSet_CreatesCameraTargetAndFollowsIt()
    {
        var rig = Make(Rigid, withTarget: false);

        rig.Rt.Step();

        var made = rig.Rt.Runtime.FindNode("Camera Target");
        Assert.NotNull(made);
        Assert.Same(made, rig.Cam.CameraTarget);
        Assert.Null(made.Parent);

        made.Position = new Vector3(0f, 0f, 10f);
        rig.Rt.Step();
        Assert.Equal(10f - C, rig.Cam.Node.Position.Z, 1e-3f);
    }

    [Fact]
    public void Follow_TargetDestroyed_CameraStaysPut()
    {
        var rig = Make(Rigid);
        rig.Rt.Step();
        var at = rig.Cam.Node.Position;

        rig.Rt.Runtime.Destroy(rig.Target);
        // The destroyed node can still be moved, so a controller that kept reading it would follow
        // it to x = 50.
        rig.Target.Position = new Vector3(50f, 0f, 0f);
        rig.Rt.Step();

        Assert.Equal(at, rig.Cam.Node.Position);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 60)]
    [InlineData(2, 60)]
    [InlineData(4, 60)]
    public void Created_ByVSyncCount_SetsTargetFrameRate(int vsync, int frameRate)
    {
        var rig = Make(app: a =>
        {
            a.VSyncCount = vsync;
            a.TargetFrameRate = 123;
        });

        Assert.Equal(frameRate, rig.Rt.Runtime.App.TargetFrameRate);
        Assert.Same(rig.Cam, CameraController.instance);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.Headless, true)]
    public void Created_ByPlatform_TurnsOffTouchMouseOnPhones(RuntimePlatform platform, bool simulate)
    {
        var rig = Make(app: a => a.Platform = platform);

        Assert.Equal(simulate, rig.Rt.Runtime.App.SimulateMouseWithTouches);
    }
}
