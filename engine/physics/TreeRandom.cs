using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace TrayRunner.Engine;

/// <summary>
/// The random draws of Jitter's broad-phase tree, made ours. The tree widens a moving shape's box by
/// a random share (1..2 times its velocity's reach) drawn from a generator it creates unseeded, so
/// two runs of the same input would see shape pairs begin and end at other moments and solve their
/// contacts in another order: a replay would drift from its recording a few float steps at a time.
/// Every world's tree gets this generator instead, seeded alike, drawing from our own PCG32.
/// </summary>
// The one System.Random allowed in the engine: the library's tree takes nothing else, and this one
// draws from our own seeded PCG32, which is what the ban is there to ensure.
#pragma warning disable RS0030
internal sealed class TreeRandom : Random
#pragma warning restore RS0030
{
    // The tree's own field; the name is the library's (checked by a test, so an update that renames
    // it is seen at once).
    private static readonly FieldInfo? TreeField = typeof(DynamicTree).GetField("random", BindingFlags.NonPublic | BindingFlags.Instance);

    private Pcg32 _draws;

#pragma warning disable RS0030 // the base's seed is never drawn from: every draw is overridden
    private TreeRandom(ulong seed) : base(0) => _draws = new Pcg32(seed, 0x7A3D_51E9UL);
#pragma warning restore RS0030

    /// <summary>True when the library's tree has the field this class replaces, of the type it expects.</summary>
#pragma warning disable RS0030 // the field's type, to check it is the one replaced
    internal static bool CanSeed => TreeField is { } f && f.FieldType == typeof(Random);
#pragma warning restore RS0030

    /// <summary>Gives <paramref name="tree"/> a generator with the fixed seed; false when the library offers no such field.</summary>
    internal static bool Seed(DynamicTree tree)
    {
        if (!CanSeed) return false;
        TreeField!.SetValue(tree, new TreeRandom(0x51ED_7EEDUL));
        return true;
    }

    /// <summary>Draws made so far: the tree draws once each time its step puts a moved leaf in again.</summary>
    internal long Count { get; private set; }

    /// <summary>The draws the tree's generator has made, when it is one of ours (0 otherwise): the world's step reads it to tell whether the tree changed.</summary>
    internal static long CountOf(DynamicTree tree) => CanSeed && Generator(tree) is TreeRandom r ? r.Count : 0;

#pragma warning disable RS0030 // the field's type, to read the generator this class put there
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "random")]
    private static extern ref Random Generator(DynamicTree tree);
#pragma warning restore RS0030

    protected override double Sample()
    {
        Count++;
        return (_draws.NextUInt() >> 5) * (1.0 / (1u << 27));
    }

    public override double NextDouble() => Sample();

    public override float NextSingle() => (_draws.NextUInt() >> 8) * (1f / (1 << 24));

    public override int Next() => (int)_draws.NextBelow(int.MaxValue);

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return maxValue == 0 ? 0 : (int)_draws.NextBelow((uint)maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        var range = (uint)(maxValue - minValue);
        return range == 0 ? minValue : minValue + (int)_draws.NextBelow(range);
    }

    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    public override void NextBytes(Span<byte> buffer)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = (byte)(_draws.NextUInt() >> 24);
    }
}
