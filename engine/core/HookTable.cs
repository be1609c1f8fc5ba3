using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TrayRunner.Engine;

/// <summary>Which per-frame hooks a component type overrides, so the loop only visits those that do.</summary>
internal readonly record struct HookTable(bool Update, bool LateUpdate)
{
    // Type metadata only: the same answer for every runtime, so sharing it is safe.
    private static readonly ConcurrentDictionary<Type, HookTable> Cache = new();

    /// <summary>
    /// The hooks <paramref name="type"/> overrides. <see cref="Component"/> asks trimming and the
    /// native build to keep the methods of every component type, so the answer is the same there.
    /// </summary>
    public static HookTable For([DynamicallyAccessedMembers(ComponentMembers.Kept)] Type type)
    {
        if (Cache.TryGetValue(type, out var known)) return known;
        var table = new HookTable(Overrides(type, "OnUpdate"), Overrides(type, "OnLateUpdate"));
        Cache.TryAdd(type, table);
        return table;
    }

    private static bool Overrides([DynamicallyAccessedMembers(ComponentMembers.Kept)] Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
