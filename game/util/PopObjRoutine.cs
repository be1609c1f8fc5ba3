namespace TrayRunner.Game;

/// <summary>
/// The pop of <see cref="ExtensionMethod.PopObj(Node, Curve, float, float, float, bool)"/> as a
/// reusable routine: after its first wait the object is switched on and grown from the curve's scale
/// to its own size, and after its last wait its active flag becomes the one asked for.
/// </summary>
public sealed class PopObjRoutine : Routine
{
    private Node _obj = null!;
    private Curve _popCurve = null!;
    private float _speed;
    private float _startWaitTime;
    private float _endWaitTime;
    private bool _isActive;
    private FrameClock _time = null!;
    private Vector3 _finalScale;
    private float _lerp;

    /// <summary>Sets what to pop; the same arguments as <see cref="ExtensionMethod.PopObj(Node, Curve, float, float, float, bool)"/>.</summary>
    public PopObjRoutine Set(Node obj, Curve popCurve, float speed, float startWaitTime, float endWaitTime, bool isActive)
    {
        _obj = obj;
        _popCurve = popCurve;
        _speed = speed;
        _startWaitTime = startWaitTime;
        _endWaitTime = endWaitTime;
        _isActive = isActive;
        return this;
    }

    /// <inheritdoc />
    public override bool MoveNext()
    {
        switch (State)
        {
            case 0:
                _time = _obj.Runtime!.Time;
                return Yield(Wait.Seconds(_startWaitTime), 1);
            case 1:
                _obj.SetActive(true);
                _finalScale = _obj.LocalScale;
                _lerp = 0f;
                return Grow();
            case 2:
                if (_lerp < 1f) return Grow();
                return Yield(Wait.Seconds(_endWaitTime), 3);
            case 3:
                _obj.SetActive(_isActive);
                // A hidden object gets its full size back, so the next pop starts from the true size again.
                if (!_isActive) _obj.LocalScale = _finalScale;
                return End();
            default:
                return false;
        }
    }

    private bool Grow()
    {
        _lerp += _time.DeltaTime * _speed;
        // Not clamped: a curve that rises above 1 is how the pop overshoots before it settles.
        _obj.LocalScale = _finalScale * _popCurve.Evaluate(_lerp);
        return Yield(Wait.EndOfFrame, 2);
    }

    /// <inheritdoc />
    protected override void Forget()
    {
        _obj = null!;
        _popCurve = null!;
        _time = null!;
    }
}
