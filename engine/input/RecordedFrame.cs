using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// One frame of a recording: the frame time the host stepped with (seconds) and the input snapshot
/// as the game saw it. Touches live in the recording's shared list, <see cref="TouchCount"/> of
/// them from <see cref="FirstTouch"/>, so a frame is a small value with no arrays of its own.
/// </summary>
public readonly record struct RecordedFrame(
    float DeltaTime,
    Vector2 PointerPosition,
    bool PointerDown,
    bool PointerReleased,
    bool PointerFromKeys,
    int FirstTouch,
    int TouchCount);
