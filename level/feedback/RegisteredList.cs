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
    // The same list when it is a List<T> (the registry's are), found with it: a type test a frame
    // in shared generic code asks the type's dictionary each time.
    private List<T>? _own;
    private T[]? _copy;

    /// <summary>The live components of kind <typeparamref name="T"/> in <paramref name="runtime"/>, in creation order.</summary>
    public ReadOnlySpan<T> Items(Runtime runtime)
    {
        if (_own is { } own) return CollectionsMarshal.AsSpan(own);
        var list = _list ??= runtime.Registry.Of<T>();
        if ((_own = list as List<T>) is { } found) return CollectionsMarshal.AsSpan(found);
        if (_copy is null || _copy.Length < list.Count) _copy = new T[Math.Max(16, list.Count * 2)];
        for (var i = 0; i < list.Count; i++) _copy[i] = list[i];
        return _copy.AsSpan(0, list.Count);
    }
}
