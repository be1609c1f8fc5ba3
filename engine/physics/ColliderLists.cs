using System.Runtime.InteropServices;

namespace TrayRunner.Engine;

/// <summary>
/// Removal from the world's collider lists by identity. <see cref="List{T}.Remove"/> asks the
/// type's default equality comparer, which the runtime makes on its first use: that was the first
/// pickup of a process allocating in its frame. A collider is in each list at most once.
/// </summary>
internal static class ColliderLists
{
    /// <summary>Removes <paramref name="c"/> from <paramref name="list"/>; false when it was not there.</summary>
    public static bool RemoveSame(this List<Collider> list, Collider c)
    {
        var items = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < items.Length; i++)
        {
            if (!ReferenceEquals(items[i], c)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
