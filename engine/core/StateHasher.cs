namespace TrayRunner.Engine;

/// <summary>
/// FNV-1a folding of values into a 64-bit hash. Floats fold their exact bits and strings their
/// characters, so the same state always gives the same hash, in every process (unlike
/// <see cref="string.GetHashCode()"/>, which is randomised per process).
/// </summary>
internal static class StateHasher
{
    public const ulong Seed = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Fold(ulong h, long v)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= (byte)(v >> (i * 8));
            h *= Prime;
        }
        return h;
    }

    public static ulong Fold(ulong h, int v) => Fold(h, (long)v);

    public static ulong Fold(ulong h, bool v) => Fold(h, v ? 1L : 0L);

    public static ulong Fold(ulong h, float v) => Fold(h, (long)BitConverter.SingleToInt32Bits(v));

    public static ulong Fold(ulong h, double v) => Fold(h, BitConverter.DoubleToInt64Bits(v));

    public static ulong Fold(ulong h, string? v)
    {
        if (v is null) return Fold(h, -1L);
        h = Fold(h, (long)v.Length);
        foreach (var ch in v)
        {
            h ^= ch;
            h *= Prime;
        }
        return h;
    }
}
