using System.Collections.Concurrent;
using System.Reflection;

namespace TrayRunner.Engine;

/// <summary>Which per-frame hooks a component type overrides, so the loop only visits those that do.</summary>
internal readonly record struct HookTable(bool Update, bool LateUpdate)
{
    // Type metadata only: the same answer for every runtime, so sharing it is safe.
    private static readonly ConcurrentDictionary<Type, HookTable> Cache = new();

    public static HookTable For(Type type) => Cache.GetOrAdd(type, static t => new HookTable(
        Overrides(t, "OnUpdate"),
        Overrides(t, "OnLateUpdate")));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
