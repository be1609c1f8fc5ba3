using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TrayRunner.Engine;

/// <summary>
/// Which per-frame hooks a component type overrides, so the loop only visits those that do.
/// <see cref="TakesSteps"/> is false for a type with no first-frame, per-frame or late hook and no
/// interface (a trigger listener, say, is one): being started changes nothing for it, so the runtime
/// never queues it for a first-frame step.
/// </summary>
internal readonly record struct HookTable(bool Update, bool LateUpdate, bool TakesSteps)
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
        var update = Overrides(type, "OnUpdate");
        var late = Overrides(type, "OnLateUpdate");
        var steps = update || late || Overrides(type, "OnFirstFrame") || type.GetInterfaces().Length > 0;
        var table = new HookTable(update, late, steps);
        Cache.TryAdd(type, table);
        return table;
    }

    private static bool Overrides([DynamicallyAccessedMembers(ComponentMembers.Kept)] Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
