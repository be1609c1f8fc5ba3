using System.Collections.Concurrent;
using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// The list and table types that cloning copies for a component field. A clone gets its own
/// <see cref="List{T}"/> (with references into the template's tree remapped) and its own
/// <see cref="Dictionary{TKey, TValue}"/> (same comparer); making one of a type known only at run
/// time would need reflection that trimming and the native build remove, so each such type is
/// registered once, in code that names it. The core registers the common ones, and physics and the
/// render model theirs (colliders, renderers, materials) when they are installed; a component with
/// a field of another list or table type registers it in its static constructor. Cloning a
/// component whose field holds an unregistered one fails with a message naming the call to add.
/// Type metadata only, the same for every runtime, so sharing it between runtimes is safe.
/// </summary>
public static class CloneCollections
{
    private static readonly ConcurrentDictionary<Type, Func<object, Dictionary<object, object>, object>> Copiers = new();

    static CloneCollections()
    {
        RegisterList<Node>();
        RegisterList<Component>();
        RegisterList<Template>();
        RegisterList<float>();
        RegisterList<int>();
        RegisterList<bool>();
        RegisterList<string>();
        RegisterList<Vector2>();
        RegisterList<Vector3>();
        RegisterDictionary<string, int>();
        RegisterDictionary<string, float>();
        RegisterDictionary<string, string>();
        RegisterDictionary<int, int>();
    }

    /// <summary>Lets cloning copy fields holding a <see cref="List{T}"/> of <typeparamref name="T"/>.</summary>
    public static void RegisterList<T>() => Copiers.TryAdd(typeof(List<T>), ListCopier<T>.MayReferToTree ? CopyRemappedList<T> : CopyList<T>);

    /// <summary>Lets cloning copy fields holding a <see cref="Dictionary{TKey, TValue}"/> of these types.</summary>
    public static void RegisterDictionary<TKey, TValue>() where TKey : notnull =>
        Copiers.TryAdd(typeof(Dictionary<TKey, TValue>), CopyDictionary<TKey, TValue>);

    /// <summary>
    /// A copy of <paramref name="value"/> for a clone, or <paramref name="value"/> itself when its
    /// type is not a list or table; throws when it is one that was never registered.
    /// </summary>
    internal static object Copy(object value, Dictionary<object, object> map, Type owner, string field)
    {
        var type = value.GetType();
        if (Copiers.TryGetValue(type, out var copy)) return copy(value, map);
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(Dictionary<,>)))
        {
            var isList = type.GetGenericTypeDefinition() == typeof(List<>);
            var args = string.Join(", ", type.GetGenericArguments().Select(a => a.Name));
            throw new InvalidOperationException(
                $"Cannot clone {owner.Name}.{field}: {(isList ? "List" : "Dictionary")}<{args}> is not a registered list or table type; " +
                $"call CloneCollections.{(isList ? "RegisterList" : "RegisterDictionary")}<{args}>() in {owner.Name}'s static constructor.");
        }
        return value;
    }

    /// <summary>True when cloning can copy a field holding a <paramref name="type"/>.</summary>
    internal static bool IsRegistered(Type type) => Copiers.ContainsKey(type);

    // A copy keeps the room its template was given: a list sized up front for a level's worth of
    // items (query results, a crowd) must not start again from nothing and grow during play.
    private static object CopyList<T>(object value, Dictionary<object, object> map)
    {
        var source = (List<T>)value;
        var copy = new List<T>(source.Capacity);
        copy.AddRange(source);
        return copy;
    }

    private static object CopyRemappedList<T>(object value, Dictionary<object, object> map)
    {
        var source = (List<T>)value;
        var copy = new List<T>(source.Capacity);
        foreach (var item in source)
            copy.Add(item is not null && map.TryGetValue(item, out var mapped) ? (T)mapped : item);
        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(object value, Dictionary<object, object> map) where TKey : notnull
    {
        var source = (Dictionary<TKey, TValue>)value;
        return new Dictionary<TKey, TValue>(source, source.Comparer);
    }

    private static class ListCopier<T>
    {
        public static readonly bool MayReferToTree = Runtime.IsReferenceToTree(typeof(T));
    }
}
