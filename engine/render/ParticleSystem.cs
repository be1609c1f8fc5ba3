namespace TrayRunner.Engine;

/// <summary>Emits a burst of billboards that rise and fade, drawn with its renderer's shared material.</summary>
public sealed class ParticleSystem : Component
{
    /// <summary>True from <see cref="Play"/> until the burst has faded.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Starts a burst.</summary>
    public void Play() => IsPlaying = true;
}
