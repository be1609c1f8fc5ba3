namespace TrayRunner.Desktop;

/// <summary>A window size in pixels.</summary>
internal readonly record struct WindowSize(int Width, int Height);

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Autoplay { get; init; }
    public int Seed { get; init; } = 1;
    public int? Level { get; init; }
    public string? DataDir { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public bool Showcase { get; init; }
    /// <summary>Where to write this run's recording (<c>--record</c>), or null.</summary>
    public string? RecordPath { get; init; }
    /// <summary>The recording to play back (<c>--replay</c>), or null.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Open the pause menu on the last frame of a scripted run (<c>--open-menu</c>), for screenshots of it.</summary>
    public bool OpenMenu { get; init; }
    /// <summary>Start with the F3 frame overlay shown (<c>--overlay</c>).</summary>
    public bool ShowOverlay { get; init; }

    /// <summary>Edge smoothing (<c>--msaa</c>): on, off, or chosen from the renderer.</summary>
    public MsaaMode Msaa { get; init; } = MsaaMode.Auto;

    /// <summary>Reload the level this many times, a few frames each, printing memory at the 5th and the last (<c>--reload-soak</c>).</summary>
    public int? ReloadSoak { get; init; }

    /// <summary>Print the wall-clock time at which the first frame was shown (<c>--startup-stamp</c>, hidden; bench/startup.sh reads it).</summary>
    public bool StartupStamp { get; init; }

    /// <summary>Unthrottled when a frame count is given: a scripted run should take as little time as it can.</summary>
    public bool Unthrottled => Frames is not null || ReloadSoak is not null;
}
