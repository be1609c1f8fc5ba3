namespace TrayRunner.Game;

/// <summary>Random orderings drawn from the running scene's random source (or one handed in).</summary>
public static partial class ExtensionMethod
{
    // Up to this many values the list is built by redrawing taken values, the classic way; above it
    // the redraws near the end would cost more than the list is worth, so the values are laid out
    // in order and then dealt into a random order, which gives every order with the same chance.
    private const int RedrawLimit = 4096;

    /// <summary>Every integer from <paramref name="min"/> to <paramref name="max"/> − 1 once, in random order; empty when <paramref name="min"/> is not below <paramref name="max"/>.</summary>
    public static List<int> GetRandomIntegerList(int min, int max) =>
        GetRandomIntegerList(min, max, CurrentRuntime(nameof(GetRandomIntegerList)).Random);

    /// <summary>As <see cref="GetRandomIntegerList(int, int)"/>, drawing from <paramref name="random"/>.</summary>
    public static List<int> GetRandomIntegerList(int min, int max, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (min >= max) return new List<int>();
        // The width of a range such as int.MinValue..int.MaxValue does not fit an int.
        var width = (long)max - min;
        if (width > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(max), max,
                $"The range {min}..{max} holds {width} integers; a list holds at most {Array.MaxLength}.");
        var count = (int)width;
        var list = new List<int>(count);
        if (count <= RedrawLimit)
        {
            var taken = new bool[count];
            for (var k = 0; k < count; k++)
            {
                int value;
                long slot;
                do
                {
                    value = random.Range(min, max);
                    slot = (long)value - min;
                    if (slot < 0 || slot >= count)
                        throw new InvalidOperationException($"The random source gave {value}, outside {min}..{max - 1}.");
                }
                while (taken[slot]);
                taken[slot] = true;
                list.Add(value);
            }
            return list;
        }

        for (var i = 0; i < count; i++) list.Add(min + i);
        for (var i = count - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            if ((uint)j > (uint)i) throw new InvalidOperationException($"The random source gave {j}, outside 0..{i}.");
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    /// <summary>
    /// Reorders <paramref name="list"/> in place: from the last index down, each item swaps with one
    /// drawn from strictly below it, so with two or more items none stays where it was (the new order
    /// is always one cycle through every position).
    /// </summary>
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, CurrentRuntime(nameof(Shuffle)).Random);

    /// <summary>As <see cref="Shuffle{T}(IList{T})"/>, drawing from <paramref name="random"/>.</summary>
    public static void Shuffle<T>(IList<T> list, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        for (var i = list.Count - 1; i >= 0; i--)
        {
            // i itself is left out of the draw; at i = 0 the empty draw gives 0.
            var j = random.Range(0, i);
            if (j < 0 || j > Math.Max(0, i - 1)) throw new InvalidOperationException($"The random source gave {j}, outside 0..{Math.Max(0, i - 1)}.");
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
