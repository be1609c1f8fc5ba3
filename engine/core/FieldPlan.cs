using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace TrayRunner.Engine;

/// <summary>
/// What the engine needs to know about a component type's fields, worked out once per type:
/// the fields that can hold references into a node tree (cloning remaps only those, so value-type
/// fields are never boxed per clone) and how to fold every value field into a state hash.
/// Type metadata only, the same for every runtime, so sharing it between runtimes is safe.
/// Only plain reflection over fields that <see cref="Component"/> keeps through trimming: no code
/// is generated at run time, so the JIT and the native build run this same code and fold alike.
/// </summary>
internal sealed class FieldPlan
{
    private static readonly ConcurrentDictionary<Type, FieldPlan> Cache = new();

    private readonly ValueField[] _values;

    private FieldPlan([DynamicallyAccessedMembers(ComponentMembers.Kept)] Type type)
    {
        var fields = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(Component); k = k.BaseType)
        {
            // Sorted by name within each class: the order reflection lists fields in is not
            // promised, and the hash folds them in this order.
            var declared = k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
            fields.AddRange(declared);
        }
        RemapFields = fields.Where(f => MayReferToTree(f.FieldType)).ToArray();
        var values = new List<ValueField>();
        var unfolded = new List<FieldInfo>();
        foreach (var f in fields)
        {
            var kind = KindOf(f.FieldType);
            if (kind == ValueKind.Unfolded) unfolded.Add(f);
            else if (kind != ValueKind.Reference) values.Add(new ValueField(f, kind));
        }
        _values = values.ToArray();
        UnfoldedFields = unfolded.ToArray();
        TypeNameHash = StateHasher.Fold(StateHasher.Seed, type.FullName ?? type.Name);
    }

    /// <summary>The plan for <paramref name="type"/>.</summary>
    public static FieldPlan For([DynamicallyAccessedMembers(ComponentMembers.Kept)] Type type)
    {
        if (Cache.TryGetValue(type, out var known)) return known;
        var plan = new FieldPlan(type);
        return Cache.GetOrAdd(type, plan);
    }

    /// <summary>Fields whose value may be, or hold, a node or component: the ones cloning must look at.</summary>
    public FieldInfo[] RemapFields { get; }

    /// <summary>Value fields of a struct type the hash does not know how to fold (left out of it).</summary>
    public FieldInfo[] UnfoldedFields { get; }

    /// <summary>The type's full name folded into a hash.</summary>
    public ulong TypeNameHash { get; }

    /// <summary>Folds every value field (numbers, flags, enums, strings, and the engine's small structs) into <paramref name="h"/>.</summary>
    public ulong HashValues(Component component, ulong h)
    {
        foreach (var v in _values) h = Fold(h, v.Kind, v.Field.GetValue(component));
        return h;
    }

    // Arrays, lists and tables are always copied so a clone never edits its template's; node and
    // component references, and anything typed loosely enough to hold one, may need remapping.
    private static bool MayReferToTree(Type t) =>
        !t.IsValueType && t != typeof(string)
        && (typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface
            || typeof(Array).IsAssignableFrom(t) || typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t));

    private enum ValueKind
    {
        Reference, Unfolded, Int, Long, Float, Double, Bool, String, SignedWhole, UnsignedWhole,
        Vector2, Vector3, Vector4, Quaternion, Rgba, LayerMask, Rect,
    }

    private readonly record struct ValueField(FieldInfo Field, ValueKind Kind);

    private static ValueKind KindOf(Type t)
    {
        if (t == typeof(string)) return ValueKind.String;
        if (!t.IsValueType) return ValueKind.Reference;
        if (t.IsEnum) return IsUnsigned(Enum.GetUnderlyingType(t)) ? ValueKind.UnsignedWhole : ValueKind.SignedWhole;
        if (t == typeof(int)) return ValueKind.Int;
        if (t == typeof(long)) return ValueKind.Long;
        if (t == typeof(float)) return ValueKind.Float;
        if (t == typeof(double)) return ValueKind.Double;
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(short) || t == typeof(sbyte)) return ValueKind.SignedWhole;
        if (IsUnsigned(t)) return ValueKind.UnsignedWhole;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Rgba)) return ValueKind.Rgba;
        if (t == typeof(LayerMask)) return ValueKind.LayerMask;
        if (t == typeof(Rect)) return ValueKind.Rect;
        return ValueKind.Unfolded;
    }

    private static bool IsUnsigned(Type t) =>
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte) || t == typeof(char);

    private static ulong Fold(ulong h, ValueKind kind, object? value) => kind switch
    {
        ValueKind.Int => StateHasher.Fold(h, (int)value!),
        ValueKind.Long => StateHasher.Fold(h, (long)value!),
        ValueKind.Float => StateHasher.Fold(h, (float)value!),
        ValueKind.Double => StateHasher.Fold(h, (double)value!),
        ValueKind.Bool => StateHasher.Fold(h, (bool)value!),
        ValueKind.String => StateHasher.Fold(h, (string?)value),
        ValueKind.SignedWhole => StateHasher.Fold(h, Convert.ToInt64(value, CultureInfo.InvariantCulture)),
        ValueKind.UnsignedWhole => StateHasher.Fold(h, unchecked((long)Convert.ToUInt64(value, CultureInfo.InvariantCulture))),
        ValueKind.Vector2 => Floats(h, (Vector2)value!),
        ValueKind.Vector3 => Floats(h, (Vector3)value!),
        ValueKind.Vector4 => Floats(h, (Vector4)value!),
        ValueKind.Quaternion => Floats(h, (Quaternion)value!),
        ValueKind.Rgba => Floats(h, (Rgba)value!),
        ValueKind.LayerMask => StateHasher.Fold(h, ((LayerMask)value!).Value),
        ValueKind.Rect => Floats(h, (Rect)value!),
        _ => h,
    };

    private static ulong Floats(ulong h, Vector2 v) => StateHasher.Fold(StateHasher.Fold(h, v.X), v.Y);

    private static ulong Floats(ulong h, Vector3 v) => StateHasher.Fold(Floats(h, new Vector2(v.X, v.Y)), v.Z);

    private static ulong Floats(ulong h, Vector4 v) => StateHasher.Fold(Floats(h, new Vector3(v.X, v.Y, v.Z)), v.W);

    private static ulong Floats(ulong h, Quaternion q) => Floats(h, new Vector4(q.X, q.Y, q.Z, q.W));

    private static ulong Floats(ulong h, Rgba c) => Floats(h, new Vector4(c.R, c.G, c.B, c.A));

    private static ulong Floats(ulong h, Rect r) => Floats(h, new Vector4(r.X, r.Y, r.Width, r.Height));
}
