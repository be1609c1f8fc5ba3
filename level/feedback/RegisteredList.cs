using System.Runtime.InteropServices;

namespace TrayRunner.Level;

/// <summary>
/// One of the registry's lists of a kind, asked for once and read as a span of its own element type
/// every frame: through the read-only interface every item costs two interface calls. A list of
/// another make is copied into a buffer of this one's own. A component that clones makes a new one,
/// so a clone reads its own runtime's list.
/// </summary>
internal sealed class RegisteredList<T> where T : Component
{
    private IReadOnlyList<T>? _list;
    private T[]? _copy;

    /// <summary>The live components of kind <typeparamref name="T"/> in <paramref name="runtime"/>, in creation order.</summary>
    public ReadOnlySpan<T> Items(Runtime runtime)
    {
        var list = _list ??= runtime.Registry.Of<T>();
        if (list is List<T> own) return CollectionsMarshal.AsSpan(own);
        if (_copy is null || _copy.Length < list.Count) _copy = new T[Math.Max(16, list.Count * 2)];
        for (var i = 0; i < list.Count; i++) _copy[i] = list[i];
        return _copy.AsSpan(0, list.Count);
    }
}
