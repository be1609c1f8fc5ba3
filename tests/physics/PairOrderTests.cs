using System.Numerics;
using System.Runtime.CompilerServices;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>
/// Jitter places its broad-phase pairs by <see cref="HashCode.Combine{T1, T2}"/> of the two tree
/// node indices and makes new contacts in that order, so every process must hash alike: a seed
/// drawn per process let one recording replay to two different ends.
/// </summary>
public class PairOrderTests
{
    private const uint Prime2 = 2246822519U, Prime3 = 3266489917U, Prime4 = 668265263U, Prime5 = 374761393U;

    // The two-value combine, written out from the xxHash32 steps it is made of, with the pinned seed.
    private static int Expected(int a, int b)
    {
        var h = PairOrder.Seed + Prime5 + 8;
        h = BitOperations.RotateLeft(h + (uint)a * Prime3, 17) * Prime4;
        h = BitOperations.RotateLeft(h + (uint)b * Prime3, 17) * Prime4;
        h ^= h >> 15;
        h *= Prime2;
        h ^= h >> 13;
        h *= Prime3;
        h ^= h >> 16;
        return (int)h;
    }

    [Theory]
    [InlineData(1003, 1005)]
    [InlineData(1005, 1007)]
    [InlineData(921, 1021)]
    [InlineData(0, 1)]
    public void Pairs_hash_with_the_pinned_seed_in_every_process(int id1, int id2)
    {
        RuntimeHelpers.RunModuleConstructor(typeof(PhysicsWorld).Module.ModuleHandle);
        Assert.Equal(Expected(id1, id2), HashCode.Combine(id1, id2));
    }
}
