using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// An input source that cannot end the game: when the source it wraps throws, that frame has no
/// touches and nothing released (the pointer stays down or up as it was, so no click is made up),
/// and the guard takes note.
/// </summary>
internal sealed class GuardedInput : IInputSource
{
    private readonly IInputSource _inner;

    public GuardedInput(IInputSource inner, FaultGuard guard)
    {
        _inner = inner;
        Guard = guard;
    }

    /// <summary>What has gone wrong in the wrapped source.</summary>
    public FaultGuard Guard { get; }

    public void Capture(InputSnapshot snapshot, Runtime runtime)
    {
        var wasDown = snapshot.PointerDown;
        var wasFromKeys = snapshot.PointerFromKeys;
        try
        {
            _inner.Capture(snapshot, runtime);
            Guard.Passed();
        }
        catch (Exception e)
        {
            snapshot.ClearTouches();
            snapshot.PointerDown = wasDown;
            snapshot.PointerFromKeys = wasFromKeys;
            snapshot.PointerReleased = false;
            Guard.Failed(e);
        }
    }
}

/// <summary>
/// The frame's drawing, kept from ending the game: when it throws, the rest of that frame's drawing
/// is skipped, the drawing state is put back for the next frame and the guard takes note.
/// </summary>
internal sealed class GuardedDraw
{
    private readonly Action<Runtime> _draw;
    private readonly Action _recover;

    /// <param name="draw">Draws the frame.</param>
    /// <param name="recover">Leaves whatever drawing mode a fault left open.</param>
    public GuardedDraw(Action<Runtime> draw, Action recover, FaultGuard guard)
    {
        _draw = draw;
        _recover = recover;
        Guard = guard;
    }

    /// <summary>What has gone wrong in the drawing.</summary>
    public FaultGuard Guard { get; }

    public void Draw(Runtime runtime)
    {
        try
        {
            _draw(runtime);
            Guard.Passed();
        }
        catch (Exception e)
        {
            Guard.Failed(e);
            try
            {
                _recover();
            }
            catch (Exception again)
            {
                Guard.Failed(again);
            }
        }
    }
}
