namespace TrayRunner.Game;

/// <summary>
/// The carry of <see cref="ExtensionMethod.MoveObject(Node, Vector3, Quaternion, float, bool, Curve)"/>:
/// position along the curve, rotation with the plain progress, then the exact pose and the active
/// flag asked for.
/// </summary>
public struct MoveObjectTween
{
    /// <summary>What is carried.</summary>
    public Node Obj;

    /// <summary>Where it ends, world units.</summary>
    public Vector3 Final;

    /// <summary>How it ends up turned.</summary>
    public Quaternion FinalRot;

    /// <summary>Progress per second.</summary>
    public float Speed;

    /// <summary>Its active flag at the end.</summary>
    public bool IsActive;

    /// <summary>Share of the way covered, by progress.</summary>
    public Curve MoveCurve;

    private Vector3 _initial;
    private Quaternion _initRot;

    /// <summary>The carry.</summary>
    public static readonly TweenScript<MoveObjectTween> Script = Build(TweenFlags.None);

    /// <summary>The carry advanced at most once per frame, for a carry started before the end of a frame.</summary>
    public static readonly TweenScript<MoveObjectTween> OncePerFrame = Build(TweenFlags.OncePerFrame);

    /// <summary>The data of a carry of <paramref name="obj"/>.</summary>
    public static MoveObjectTween Of(Node obj, Vector3 final, Quaternion finalRot, float speed, bool isActive, Curve moveCurve) =>
        new() { Obj = obj, Final = final, FinalRot = finalRot, Speed = speed, IsActive = isActive, MoveCurve = moveCurve };

    private static TweenScript<MoveObjectTween> Build(TweenFlags flags) => new TweenScript<MoveObjectTween>()
        .Do(static (ref MoveObjectTween m) =>
        {
            m._initial = m.Obj.Position;
            m._initRot = m.Obj.Rotation;
        })
        .Tween(static (ref MoveObjectTween m) => m.Speed, static (ref MoveObjectTween m, float t) =>
        {
            // Clamped so that a lively curve never carries the node past either end of the path.
            var c = MathX.Clamp01(m.MoveCurve.Evaluate(t));
            m.Obj.Position = m._initial + (m.Final - m._initial) * c;
            m.Obj.Rotation = QuaternionX.Slerp(m._initRot, m.FinalRot, MathX.Clamp01(t));
            return true;
        }, flags)
        .Do(static (ref MoveObjectTween m) =>
        {
            m.Obj.Position = m.Final;
            m.Obj.Rotation = m.FinalRot;
            m.Obj.SetActive(m.IsActive);
        });
}
