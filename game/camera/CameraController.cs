namespace TrayRunner.Game;

/// <summary>
/// Keeps the game camera behind and above its target at a set distance and angle, moving and
/// turning smoothly, and applies the frame-rate and touch settings at start-up.
/// </summary>
public sealed class CameraController : Component
{
    private const float CloseUpDistance = 0.8f;
    private const float CloseUpElevation = 15f;
    private const float DistanceStepPerFrame = 0.05f;
    private const float ElevationStepPerFrame = 2f;
    private const float DistanceDoneTolerance = 0.07f;
    private const float SlowestMoveTowardSpeed = 2f;

    /// <summary>How the desired position is found.</summary>
    public enum CameraModes
    {
        /// <summary>The offset turns with the target.</summary>
        Follow = 0,

        /// <summary>The offset is fixed in world space.</summary>
        Isometric = 1,

        /// <summary>The desired position is no longer updated.</summary>
        Free = 2,
    }

    private Node? cameraTransform;

    /// <summary>The node followed; made on the first frame if the scene sets none.</summary>
    public Node? CameraTarget;

    /// <summary>Height above the target aimed at when rotation smoothing is on.</summary>
    public float height;

    /// <summary>The rig.</summary>
    public static CameraController? instance;

    /// <summary>Distance from the target.</summary>
    public float FollowDistance = 30f;

    /// <summary>Degrees above the target's horizon.</summary>
    public float ElevationAngle = 30f;

    /// <summary>Degrees around the vertical axis.</summary>
    public float OrbitalAngle;

    /// <summary>How the desired position is found.</summary>
    public CameraModes CameraMode = CameraModes.Follow;

    /// <summary>Critically damped smoothing (true) or constant-speed approach (false).</summary>
    public bool MovementSmoothing = true;

    /// <summary>Turn gradually toward an aim point (true) or look straight at the target (false).</summary>
    public bool RotationSmoothing;

    /// <summary>Approach speed without smoothing; drifts toward 2.</summary>
    public float moveTowardSpeed = 10f;

    /// <summary>Smoothing factor; drifts toward 0, so the follow starts soft and tightens.</summary>
    public float MovementSmoothingValue = 25f;

    /// <summary>Turning rate factor with rotation smoothing.</summary>
    public float RotationSmoothingValue = 5f;

    /// <summary>Follow distance of the zoomed-out view.</summary>
    public float mainMenuFollowDist = 2f;

    /// <summary>Follow distance of the in-game view.</summary>
    public float GameFollowDist = 0.8f;

    private Vector3 currentVelocity;
    private Vector3 desiredPosition;
    private float initialElevationAngle;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        instance = this;
        initialElevationAngle = ElevationAngle;
        App.TargetFrameRate = App.VSyncCount >= 1 ? 60 : -1;
        // On phones a touch would otherwise also arrive as a mouse press and steer twice.
        if (App.Platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android)
            App.SimulateMouseWithTouches = false;
        cameraTransform = Node;
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        CameraTarget ??= Runtime.CreateNode("Camera Target");
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        var target = CameraTarget;
        var cam = cameraTransform;
        if (target is null || target.IsDestroyed || cam is null) return;

        var p = target.Position;
        var offset = Offset(FollowDistance, ElevationAngle, OrbitalAngle);
        switch (CameraMode)
        {
            case CameraModes.Follow:
                desiredPosition = p + Vector3.Transform(offset, target.Rotation);
                break;
            case CameraModes.Isometric:
                desiredPosition = p + offset;
                break;
        }

        var dt = Time.DeltaTime;
        var x = cam.Position;
        if (MovementSmoothing)
        {
            MovementSmoothingValue = MathX.MoveTowards(MovementSmoothingValue, 0f, dt);
            x = MathX.SmoothDamp(x, desiredPosition, ref currentVelocity, MovementSmoothingValue * dt, float.PositiveInfinity, dt);
        }
        else
        {
            moveTowardSpeed = MathX.MoveTowards(moveTowardSpeed, SlowestMoveTowardSpeed, dt);
            x = MathX.MoveTowards(x, desiredPosition, moveTowardSpeed * dt);
        }
        cam.Position = x;

        if (RotationSmoothing)
        {
            var aim = p + new Vector3(0f, height, 0f);
            var wanted = QuaternionX.LookRotation(aim - x, Vector3.UnitY);
            cam.Rotation = QuaternionX.NormalizedLerp(cam.Rotation, wanted, MathX.Clamp01(RotationSmoothingValue * dt));
        }
        else
        {
            cam.Rotation = QuaternionX.LookRotation(p - x, Vector3.UnitY);
        }
    }

    /// <summary>Blends the follow distance over one second between the menu view and the in-game view.</summary>
    public void ZoomCamera(bool isZoomIn)
    {
        var start = isZoomIn ? mainMenuFollowDist : GameFollowDist;
        var end = isZoomIn ? GameFollowDist : mainMenuFollowDist;
        StartTask(ChangeFollowDistance(start, end, isZoomIn));
    }

    /// <summary>The close-up: a task, for the caller to start, that brings the camera in low and near.</summary>
    public IEnumerator<Wait> FocusBullet() => StepTowardView(closeUp: true);

    /// <summary>Undoes the close-up: a task, for the caller to start, back to the in-game view.</summary>
    public IEnumerator<Wait> DeFocusBullet() => StepTowardView(closeUp: false);

    // Per frame, not per second, like the rest of the rig's scripted moves; done on the distance
    // alone, with the angle snapped to its end value then.
    private IEnumerator<Wait> StepTowardView(bool closeUp)
    {
        while (true)
        {
            var distance = closeUp ? CloseUpDistance : GameFollowDist;
            var elevation = closeUp ? CloseUpElevation : initialElevationAngle;
            FollowDistance = MathX.MoveTowards(FollowDistance, distance, DistanceStepPerFrame);
            ElevationAngle = MathX.MoveTowards(ElevationAngle, elevation, ElevationStepPerFrame);
            yield return Wait.EndOfFrame;
            if (MathF.Abs(FollowDistance - distance) <= DistanceDoneTolerance)
            {
                FollowDistance = distance;
                ElevationAngle = elevation;
                yield break;
            }
        }
    }

    private IEnumerator<Wait> ChangeFollowDistance(float start, float end, bool isZoomIn)
    {
        var t = 0f;
        while (true)
        {
            t = Math.Min(1f, t + Time.DeltaTime);
            // Weighted this way round so that t = 1 gives exactly the end distance in floats.
            FollowDistance = start * (1f - t) + end * t;
            yield return Wait.EndOfFrame;
            if (t < 1f) continue;
            // Zooming out hands the camera to whoever asked for the wide view.
            if (!isZoomIn) Enabled = false;
            yield break;
        }
    }

    // (0, 0, −D) pitched up by E, then swung about the vertical by O.
    private static Vector3 Offset(float distance, float elevation, float orbit)
    {
        var e = elevation * MathX.Deg2Rad;
        var o = orbit * MathX.Deg2Rad;
        var cosE = MathF.Cos(e);
        return new Vector3(-distance * cosE * MathF.Sin(o), distance * MathF.Sin(e), -distance * cosE * MathF.Cos(o));
    }
}
