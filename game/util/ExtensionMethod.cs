namespace TrayRunner.Game;

/// <summary>
/// The game's tween toolkit. Each operation only captures its arguments in a new, not yet started
/// frame task; the caller starts it on one of its own components. Tasks driven by a progress value
/// <c>lerp</c> advance by frame time × speed and end at the first step after <c>lerp</c> reaches 1.
/// Time is read through the node handed in, so a task follows the clock of the scene it animates.
/// </summary>
public static partial class ExtensionMethod
{
    // How fast a pressed button may follow its dip, in local units per second of frame time.
    private const float PressFollowSpeed = 5f;

    // The bounce starts a little in the past so that its first scaling step already lies in cycle 1.
    private const float BounceHeadStart = 0.02f;
    private const float BouncePi = 3.1415927f;

    /// <summary>Carries <paramref name="obj"/> to a world pose: position along <paramref name="moveCurve"/>, rotation with the plain progress.</summary>
    public static IEnumerator<Wait> MoveObject(Node obj, Vector3 final, Quaternion finalRot, float speed, bool isActive, Curve moveCurve) =>
        TweenRoutine<MoveObjectTween>.Unpooled().Set(MoveObjectTween.Script, obj.Runtime!.Time, MoveObjectTween.Of(obj, final, finalRot, speed, isActive, moveCurve));

    /// <summary><see cref="MoveObject(Node, Vector3, Quaternion, float, bool, Curve)"/> with a routine from <paramref name="pool"/>, for carries started during play.</summary>
    public static IEnumerator<Wait> MoveObject(TweenPool<MoveObjectTween> pool, Node obj, Vector3 final, Quaternion finalRot, float speed, bool isActive, Curve moveCurve)
    {
        ArgumentNullException.ThrowIfNull(pool);
        return pool.Run(MoveObjectTween.Script, obj.Runtime!.Time, MoveObjectTween.Of(obj, final, finalRot, speed, isActive, moveCurve));
    }

    /// <summary>
    /// Switches <paramref name="obj"/> on and grows it from the curve's scale to its own size, with
    /// waits before and after; at the end its active flag becomes <paramref name="isActive"/>.
    /// </summary>
    public static IEnumerator<Wait> PopObj(Node obj, Curve popCurve, float speed, float startWaitTime, float endWaitTIme, bool isActive) =>
        TweenRoutine<PopObjTween>.Unpooled().Set(PopObjTween.Script, obj.Runtime!.Time, PopObjTween.Of(obj, popCurve, speed, startWaitTime, endWaitTIme, isActive));

    /// <summary><see cref="PopObj(Node, Curve, float, float, float, bool)"/> with a routine from <paramref name="pool"/>, for pops started often.</summary>
    public static IEnumerator<Wait> PopObj(TweenPool<PopObjTween> pool, Node obj, Curve popCurve, float speed, float startWaitTime, float endWaitTIme, bool isActive)
    {
        ArgumentNullException.ThrowIfNull(pool);
        return pool.Run(PopObjTween.Script, obj.Runtime!.Time, PopObjTween.Of(obj, popCurve, speed, startWaitTime, endWaitTIme, isActive));
    }

    /// <summary>Fades the alpha of <paramref name="img"/> from <paramref name="init"/> to <paramref name="final"/>; its colour stays.</summary>
    public static IEnumerator<Wait> FadeOutScreen(Image img, float init, float final, float speed, bool isActive)
    {
        var time = img.Node.Runtime!.Time;
        var col = img.Color;
        var lerp = 0f;
        do
        {
            lerp += time.DeltaTime * speed;
            var alpha = init + (final - init) * MathX.Clamp01(lerp);
            img.Color = new Rgba(col.R, col.G, col.B, alpha);
            yield return Wait.EndOfFrame;
        }
        while (lerp < 1f);
        img.Node.SetActive(isActive);
    }

    /// <summary>Dips <paramref name="obj"/> along its local −z by <paramref name="amplitude"/> and back, like a pressed key.</summary>
    public static IEnumerator<Wait> ButtonPressed(Node obj, float amplitude, float speed)
    {
        var time = obj.Runtime!.Time;
        var init = obj.LocalPosition;
        var lerp = 0f;
        do
        {
            var dt = time.DeltaTime;
            lerp = MathX.Clamp01(lerp + dt * speed);
            var target = new Vector3(init.X, init.Y, init.Z + MathF.Sin(lerp * -180f * MathX.Deg2Rad) * amplitude);
            obj.LocalPosition = MathX.MoveTowards(obj.LocalPosition, target, dt * PressFollowSpeed);
            yield return Wait.EndOfFrame;
        }
        while (lerp < 1f);
        obj.LocalPosition = init;
    }

    /// <summary>Dips <paramref name="obj"/> along <paramref name="dir"/> and back, each step measured from <paramref name="orgLocalPos"/>.</summary>
    public static IEnumerator<Wait> ButtonPressedWithDirection(Node obj, Vector3 orgLocalPos, Vector3 dir, float amplitude, float speed)
    {
        var time = obj.Runtime!.Time;
        var init = obj.LocalPosition;
        var lerp = 0f;
        do
        {
            var dt = time.DeltaTime;
            lerp = MathX.Clamp01(lerp + dt * speed);
            var s = MathF.Sin(lerp * -180f * MathX.Deg2Rad);
            var target = init + dir * s * amplitude;
            obj.LocalPosition = MathX.MoveTowards(orgLocalPos, target, dt * PressFollowSpeed);
            yield return Wait.EndOfFrame;
        }
        while (lerp < 1f);
        obj.LocalPosition = init;
    }

    /// <summary>Swells <paramref name="obj"/> by the fraction <paramref name="inc"/> of <paramref name="orgScale"/> and back.</summary>
    public static IEnumerator<Wait> BlewUpScale(Node obj, Vector3 orgScale, float inc, float speed)
    {
        var time = obj.Runtime!.Time;
        var incScale = orgScale * inc;
        var lerp = 0f;
        do
        {
            lerp += time.DeltaTime * speed;
            var f = MathX.Clamp01(MathF.Sin(lerp * 180f * MathX.Deg2Rad));
            obj.LocalScale = orgScale + incScale * f;
            yield return Wait.EndOfFrame;
        }
        while (lerp < 1f);
        obj.LocalScale = orgScale;
    }

    /// <summary>
    /// Bounces the scale of <paramref name="obj"/> through <paramref name="maxCycles"/> sine periods of
    /// 1/<paramref name="speed"/> seconds each, the n-th swinging by <paramref name="height"/>/n.
    /// Runs on the game clock rather than on frame time.
    /// </summary>
    public static IEnumerator<Wait> Bounce(Node obj, int maxCycles, float speed, float height)
    {
        var time = obj.Runtime!.Time;
        var startTime = time.Time - BounceHeadStart;
        var orgScale = obj.LocalScale;
        yield return Wait.EndOfFrame;
        while (true)
        {
            var duration = maxCycles / speed;
            var elapsed = time.Time - startTime;
            var cycle = (int)MathF.Ceiling(elapsed / duration * maxCycles);
            // Left at the last scale set: the sine is all but zero there, so nothing needs restoring.
            if (cycle > maxCycles) yield break;
            var k = MathX.Clamp01(elapsed / duration);
            var s = MathF.Sin(k * BouncePi * 2f * maxCycles);
            var h = height / cycle * s;
            obj.LocalScale = orgScale + orgScale * h;
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Sets and returns the scale of <paramref name="obj"/> pulsing around <paramref name="orgScale"/>; call it every frame.</summary>
    public static Vector3 ScaleInOut(Node obj, Vector3 orgScale, float speed, float amp)
    {
        var time = obj.Runtime!.Time;
        var scale = orgScale + Vector3.One * (amp * MathF.Sin(time.Time * speed));
        obj.LocalScale = scale;
        return scale;
    }
}
