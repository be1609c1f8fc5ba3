namespace TrayRunner.Engine;

/// <summary>Frame time and the game clock, advanced once per <see cref="Runtime.Step"/>.</summary>
public sealed class FrameClock
{
    /// <summary>Duration of the previous frame in seconds (the value passed to this frame's step).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of frame time since the game started, the same value throughout one frame.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>The game clock in double precision, for waits that must not drift.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Frames stepped so far; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        TimeAsDouble += dt;
        FrameCount++;
    }
}
