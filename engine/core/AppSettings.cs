namespace TrayRunner.Engine;

/// <summary>The platform the game runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>No window (tests, benchmarks).</summary>
    Headless,
    /// <summary>A Linux desktop.</summary>
    LinuxPlayer,
    /// <summary>A Windows desktop.</summary>
    WindowsPlayer,
    /// <summary>A macOS desktop.</summary>
    OSXPlayer,
    /// <summary>An iPhone.</summary>
    IPhonePlayer,
    /// <summary>An Android device.</summary>
    Android,
}

/// <summary>Application-wide settings that the game may change and the host honours.</summary>
public sealed class AppSettings
{
    /// <summary>Frames per second the host aims at; −1 means the platform's default (vertical sync or unlimited).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical-sync count of the quality settings: 0 off, 1 every refresh.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>The platform's identity.</summary>
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Headless;

    /// <summary>Whether touches also generate mouse events.</summary>
    public bool SimulateMouseWithTouches { get; set; } = true;
}
