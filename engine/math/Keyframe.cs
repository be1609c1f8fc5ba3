namespace TrayRunner.Engine;

/// <summary>
/// One key of a <see cref="Curve"/>: a value at a time, with the slopes (value per unit time) that the
/// curve has arriving at the key and leaving it.
/// </summary>
public readonly struct Keyframe : IEquatable<Keyframe>
{
    /// <summary>A key at <paramref name="time"/> with <paramref name="value"/> and the given slopes.</summary>
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    /// <summary>Where the key sits on the curve's time axis.</summary>
    public float Time { get; }

    /// <summary>The curve's value at <see cref="Time"/>.</summary>
    public float Value { get; }

    /// <summary>The slope (dValue/dTime) on the segment that ends at this key.</summary>
    public float InTangent { get; }

    /// <summary>The slope (dValue/dTime) on the segment that starts at this key.</summary>
    public float OutTangent { get; }

    /// <inheritdoc />
    public bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value)
        && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);

    /// <summary>True when every field matches.</summary>
    public static bool operator ==(Keyframe left, Keyframe right) => left.Equals(right);

    /// <summary>True when any field differs.</summary>
    public static bool operator !=(Keyframe left, Keyframe right) => !left.Equals(right);

    /// <inheritdoc />
    public override string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}
