using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>One touch: its position and its movement since the previous frame, in screen pixels (+x right, +y down).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition);

/// <summary>The input of one frame, captured at the start of the frame.</summary>
public sealed class InputSnapshot
{
    private readonly List<Touch> _touches = new();

    /// <summary>Number of fingers on the screen.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>The touch at <paramref name="index"/>; index 0 is the first finger.</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The pointer (mouse or first touch) position in screen pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the primary button or a finger is down.</summary>
    public bool PointerDown { get; set; }

    /// <summary>True in the frame the primary button or first finger went up.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>
    /// True when the pointer is driven by keys (a steady key drag), not by a button or a finger:
    /// the event system then sees no press, so holding a steering key never clicks a control.
    /// </summary>
    public bool PointerFromKeys { get; set; }

    /// <summary>Clears everything: no touches, pointer up, nothing released.</summary>
    public void Clear()
    {
        _touches.Clear();
        PointerDown = false;
        PointerReleased = false;
        PointerFromKeys = false;
    }

    /// <summary>Removes all touches (sources call this before adding this frame's).</summary>
    public void ClearTouches() => _touches.Clear();

    /// <summary>Adds a touch to this frame's list.</summary>
    public void AddTouch(Touch touch) => _touches.Add(touch);
}

/// <summary>Fills the input snapshot at the start of each frame (a window, a bot, a test script).</summary>
public interface IInputSource
{
    /// <summary>
    /// Called once per frame in the input phase, before any component steps, to fill
    /// <paramref name="snapshot"/>; the runtime then feeds the pointer to its event system.
    /// </summary>
    void Capture(InputSnapshot snapshot, Runtime runtime);
}
