using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace TrayRunner.Engine;

/// <summary>
/// What the engine needs to know about a component type's fields, worked out once per type:
/// the fields that can hold references into a node tree (cloning remaps only those, so value-type
/// fields are never boxed per clone) and a compiled fold of every value field (for state hashes).
/// Type metadata only, the same for every runtime, so sharing it between runtimes is safe.
/// </summary>
internal sealed class FieldPlan
{
    private static readonly ConcurrentDictionary<Type, FieldPlan> Cache = new();

    private FieldPlan(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(Component); k = k.BaseType)
            fields.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        RemapFields = fields.Where(f => MayReferToTree(f.FieldType)).ToArray();
        TypeNameHash = StateHasher.Fold(StateHasher.Seed, type.FullName ?? type.Name);
        // Compiling costs about a millisecond a type: only state hashes need it, cloning never does.
        _hashValues = new Lazy<Func<Component, ulong, ulong>>(() => CompileHash(fields));
    }

    private readonly Lazy<Func<Component, ulong, ulong>> _hashValues;

    /// <summary>The plan for <paramref name="type"/>.</summary>
    public static FieldPlan For(Type type) => Cache.GetOrAdd(type, static t => new FieldPlan(t));

    /// <summary>Fields whose value may be, or hold, a node or component: the ones cloning must look at.</summary>
    public FieldInfo[] RemapFields { get; }

    /// <summary>The type's full name folded into a hash.</summary>
    public ulong TypeNameHash { get; }

    /// <summary>Folds every value field (numbers, flags, enums, strings, and structs of those) into a hash.</summary>
    public Func<Component, ulong, ulong> HashValues => _hashValues.Value;

    // Arrays, lists and tables are always copied so a clone never edits its template's; node and
    // component references, and anything typed loosely enough to hold one, may need remapping.
    private static bool MayReferToTree(Type t) =>
        !t.IsValueType && t != typeof(string)
        && (typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface
            || typeof(Array).IsAssignableFrom(t) || typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t));

    private static Func<Component, ulong, ulong> CompileHash(List<FieldInfo> fields)
    {
        var component = Expression.Parameter(typeof(Component), "c");
        var hash = Expression.Parameter(typeof(ulong), "h");
        if (fields.Count == 0) return Expression.Lambda<Func<Component, ulong, ulong>>(hash, component, hash).Compile();
        Expression body = hash;
        var owner = Expression.Variable(OwnerType(fields), "o");
        foreach (var f in fields) body = FoldField(body, Expression.Field(owner, f), depth: 0);
        var block = Expression.Block(new[] { owner }, Expression.Assign(owner, Expression.Convert(component, owner.Type)), body);
        return Expression.Lambda<Func<Component, ulong, ulong>>(block, component, hash).Compile();
    }

    // The most derived type among the declaring types: fields were gathered from it down to Component.
    private static Type OwnerType(List<FieldInfo> fields)
    {
        var t = fields[0].DeclaringType!;
        foreach (var f in fields)
            if (t.IsAssignableFrom(f.DeclaringType!)) t = f.DeclaringType!;
        return t;
    }

    private static Expression FoldField(Expression hash, Expression value, int depth)
    {
        var t = value.Type;
        if (t.IsEnum) return Call(hash, Expression.Convert(value, typeof(long)));
        if (t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t == typeof(string))
            return Call(hash, value);
        if (t == typeof(uint) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(char))
            return Call(hash, Expression.Convert(value, typeof(long)));
        if (t == typeof(ulong)) return Call(hash, Expression.Convert(value, typeof(long)));
        if (t.IsValueType && !t.IsPrimitive && depth < 3 && !t.IsGenericType)
        {
            var result = hash;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                result = FoldField(result, Expression.Field(value, f), depth + 1);
            return result;
        }
        return hash; // references: other objects are hashed where they live, or not at all
    }

    private static Expression Call(Expression hash, Expression value) =>
        Expression.Call(typeof(StateHasher).GetMethod(nameof(StateHasher.Fold), new[] { typeof(ulong), value.Type })!, hash, value);
}
