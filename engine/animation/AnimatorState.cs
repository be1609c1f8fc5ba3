namespace TrayRunner.Engine;

/// <summary>
/// One state of an <see cref="AnimatorController"/>: the clip it plays (or two variants weighed by a
/// float parameter), the bool parameters that must all be true for it to be chosen, and optionally a
/// float parameter its playback rate follows. Authored once and shared by every clone.
/// </summary>
public sealed class AnimatorState
{
    private readonly string[] _when = [];

    /// <summary>A state named <paramref name="name"/> playing <paramref name="clip"/>, or blending it with <paramref name="variantB"/>.</summary>
    public AnimatorState(string name, PoseClip clip, PoseClip? variantB = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(clip);
        Name = name;
        Clip = clip;
        VariantB = variantB;
    }

    /// <summary>The state's name, as <see cref="Animator.CurrentState"/> reports it.</summary>
    public string Name { get; }

    /// <summary>The clip played (variant A: what a blend parameter of 0 shows).</summary>
    public PoseClip Clip { get; }

    /// <summary>The second variant (what a blend parameter of 1 shows), or null for a single clip.</summary>
    public PoseClip? VariantB { get; }

    /// <summary>
    /// The float parameter that weighs the variants: 0 shows <see cref="Clip"/>, 1 shows
    /// <see cref="VariantB"/>, in between a blend (clamped to 0..1). Required when there is a variant B.
    /// </summary>
    public string? BlendParameter { get; init; }

    /// <summary>Bool parameters that must all be true for the state to be chosen (empty: always matches).</summary>
    public IReadOnlyList<string> When
    {
        get => _when;
        init
        {
            ArgumentNullException.ThrowIfNull(value);
            _when = [.. value];
        }
    }

    /// <summary>
    /// A float parameter the playback rate follows: clip seconds per second = parameter × <see cref="Speed"/>.
    /// Null: the rate is <see cref="Speed"/>.
    /// </summary>
    public string? SpeedParameter { get; init; }

    /// <summary>Playback rate (clip seconds per second), or the factor on <see cref="SpeedParameter"/>.</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>Cross-fade time into this state, seconds; null takes the controller's.</summary>
    public float? FadeSeconds { get; init; }

    internal string[] WhenArray => _when;
}
