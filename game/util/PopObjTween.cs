namespace TrayRunner.Game;

/// <summary>Reaches the pop inside a run's data, so that a script of other data can pop too.</summary>
public delegate ref PopObjTween PopOf<T>(ref T data) where T : struct;

/// <summary>
/// The pop of <see cref="ExtensionMethod.PopObj(Node, Curve, float, float, float, bool)"/>: after its
/// first wait the object is switched on and grown from the curve's scale to its own size, and after
/// its last wait its active flag becomes the one asked for.
/// </summary>
public struct PopObjTween
{
    /// <summary>What pops.</summary>
    public Node Obj;

    /// <summary>Scale by progress, as a share of the object's own size.</summary>
    public Curve PopCurve;

    /// <summary>Progress per second.</summary>
    public float Speed;

    /// <summary>Seconds before the pop.</summary>
    public float StartWaitTime;

    /// <summary>Seconds after it.</summary>
    public float EndWaitTime;

    /// <summary>The active flag at the end.</summary>
    public bool IsActive;

    private Vector3 _finalScale;

    /// <summary>The pop.</summary>
    public static readonly TweenScript<PopObjTween> Script = new TweenScript<PopObjTween>().ThenPop(static (ref PopObjTween p) => ref p);

    /// <summary>The data of a pop of <paramref name="obj"/>.</summary>
    public static PopObjTween Of(Node obj, Curve popCurve, float speed, float startWaitTime, float endWaitTime, bool isActive) =>
        new() { Obj = obj, PopCurve = popCurve, Speed = speed, StartWaitTime = startWaitTime, EndWaitTime = endWaitTime, IsActive = isActive };

    internal void Show()
    {
        Obj.SetActive(true);
        _finalScale = Obj.LocalScale;
    }

    internal bool Grow(float t)
    {
        // Not clamped: a curve that rises above 1 is how the pop overshoots before it settles.
        Obj.LocalScale = _finalScale * PopCurve.Evaluate(t);
        return true;
    }

    internal void Settle()
    {
        Obj.SetActive(IsActive);
        // A hidden object gets its full size back, so the next pop starts from the true size again.
        if (!IsActive) Obj.LocalScale = _finalScale;
    }
}

/// <summary>Adds the pop's steps to a script.</summary>
public static class PopObjSteps
{
    /// <summary>Appends the steps of a pop to <paramref name="script"/>; <paramref name="pop"/> reaches the pop in the run's data.</summary>
    public static TweenScript<T> ThenPop<T>(this TweenScript<T> script, PopOf<T> pop) where T : struct
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(pop);
        // One delegate per step, made here once per script; the steps reach the pop through it.
        return script
            .Wait((ref T d) => pop(ref d).StartWaitTime)
            .Do((ref T d) => pop(ref d).Show())
            .Tween((ref T d) => pop(ref d).Speed, (ref T d, float t) => pop(ref d).Grow(t))
            .Wait((ref T d) => pop(ref d).EndWaitTime)
            .Do((ref T d) => pop(ref d).Settle());
    }
}
