namespace TrayRunner.Game;

/// <summary>
/// The carry of <see cref="ExtensionMethod.MoveObject(Node, Vector3, Quaternion, float, bool, Curve)"/>
/// as a reusable routine: position along the curve, rotation with the plain progress, then the
/// exact pose and the active flag asked for.
/// </summary>
public sealed class MoveObjectRoutine : Routine
{
    private Node _obj = null!;
    private Vector3 _final;
    private Quaternion _finalRot;
    private float _speed;
    private bool _isActive;
    private Curve _moveCurve = null!;
    private FrameClock _time = null!;
    private Vector3 _initial;
    private Quaternion _initRot;
    private float _lerp;
    private bool _oncePerFrame;
    private long _advancedIn;

    /// <summary>Sets what to carry where; the same arguments as <see cref="ExtensionMethod.MoveObject(Node, Vector3, Quaternion, float, bool, Curve)"/>.</summary>
    public MoveObjectRoutine Set(Node obj, Vector3 final, Quaternion finalRot, float speed, bool isActive, Curve moveCurve)
    {
        _obj = obj;
        _final = final;
        _finalRot = finalRot;
        _speed = speed;
        _isActive = isActive;
        _moveCurve = moveCurve;
        _oncePerFrame = false;
        return this;
    }

    /// <summary>
    /// Makes the carry advance at most once per frame. For a carry started before the end of a frame
    /// (in the physics phase, say), whose first wait for the end of the frame ends in that same frame:
    /// without this, that frame carries it twice as far as any other.
    /// </summary>
    public MoveObjectRoutine AdvanceOncePerFrame()
    {
        _oncePerFrame = true;
        return this;
    }

    /// <inheritdoc />
    public override bool MoveNext()
    {
        switch (State)
        {
            case 0:
                _time = _obj.Runtime!.Time;
                _initial = _obj.Position;
                _initRot = _obj.Rotation;
                _lerp = 0f;
                _advancedIn = -1;
                return Carry();
            case 1 when _lerp < 1f:
                return Carry();
            case 1:
                _obj.Position = _final;
                _obj.Rotation = _finalRot;
                _obj.SetActive(_isActive);
                return End();
            default:
                return false;
        }
    }

    private bool Carry()
    {
        var frame = _time.FrameCount;
        if (!_oncePerFrame || frame != _advancedIn) _lerp += _time.DeltaTime * _speed;
        _advancedIn = frame;
        // Clamped so that a lively curve never carries the node past either end of the path.
        var c = MathX.Clamp01(_moveCurve.Evaluate(_lerp));
        _obj.Position = _initial + (_final - _initial) * c;
        _obj.Rotation = QuaternionX.Slerp(_initRot, _finalRot, MathX.Clamp01(_lerp));
        return Yield(Wait.EndOfFrame, 1);
    }

    /// <inheritdoc />
    protected override void Forget()
    {
        _obj = null!;
        _moveCurve = null!;
        _time = null!;
    }
}
