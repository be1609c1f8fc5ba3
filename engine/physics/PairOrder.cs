using System.Runtime.CompilerServices;

namespace TrayRunner.Engine;

/// <summary>
/// Fixes the seed of <see cref="HashCode"/> for the whole process, once, as the engine loads.
/// Jitter keeps its broad-phase pairs in an open-addressed table placed by
/// <c>HashCode.Combine</c>, and walks that table in slot order when it makes new contacts, so the
/// order in which contacts that begin in the same step enter the solver follows a seed the runtime
/// draws afresh for every process. The solve is order-sensitive at the last float bit: one
/// recording replayed to different ends in different processes. Pinned, the seed makes that
/// order depend on the pairs alone.
/// </summary>
internal static class PairOrder
{
    /// <summary>The seed every process hashes with.</summary>
    internal const uint Seed = 0x7E57_5EEDu;

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint HashSeed(HashCode unused);

    // Runs before any engine code, hence before Jitter hashes its first pair. Nothing that hashed
    // with the drawn seed may outlive the switch, so it has to come this early.
#pragma warning disable CA2255 // the seed must be fixed before the first world exists, whoever creates it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Pin() => HashSeed(default) = Seed;
}
