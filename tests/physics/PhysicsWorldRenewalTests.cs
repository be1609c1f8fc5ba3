using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Physics;

/// <summary>
/// A scene load keeps the Jitter world and empties it. Whatever the scene before held and did
/// (piles that fell, slept and woke, shapes that came and went, a pair table that grew), the world
/// the next scene starts on must be, field by field, the one a runtime that never played starts on:
/// anything left over (a counter, a free list, an order) would solve the same level in another
/// order after other levels than in a fresh start.
/// </summary>
public class PhysicsWorldRenewalTests
{
    // A floor, a pile that falls on it and on each other, a kinematic wall, a trigger and a body
    // that keeps being moved: contacts, islands, sleeping and waking, and the trigger's own pass.
    private static void Busy(Runtime r, int crates)
    {
        r.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        r.Box("wall", new Vector3(2.5f, 1, 0), new Vector3(0.5f, 2, 4));
        var zone = r.Box("zone", new Vector3(-3, 0.5f, 0), new Vector3(2, 1, 2));
        zone.IsTrigger = true;
        for (var i = 0; i < crates; i++)
        {
            var crate = r.Box($"crate{i}", new Vector3(i % 3 * 0.55f, 1.5f + i * 0.6f, i % 2 * 0.3f), new Vector3(0.5f, 0.5f, 0.5f));
            crate.Node.AddComponent<RigidBody>(b => b.Mass = 1f);
        }
    }

    private static Runtime Scenes(int crates) => Runtime.Create(new RuntimeOptions
    {
        Log = new CapturingLog(),
        Scenes =
        [
            new SceneDefinition("empty", _ => { }),
            new SceneDefinition("busy", r => Busy(r, crates)),
        ],
    });

    // Plays the busy scene, with colliders leaving and joining on the way, and loads the empty one.
    private static Runtime AfterBusyScene(int crates, int frames, bool churn)
    {
        var rt = Scenes(crates);
        rt.LoadSceneNow(1);
        for (var f = 0; f < frames; f++)
        {
            rt.Step(1f / 60f);
            if (churn && f % 7 == 3)
            {
                rt.Build(r => r.Box($"extra{f}", new Vector3(f % 5 - 2, 3, 1), new Vector3(0.3f, 0.3f, 0.3f)).Node.AddComponent<RigidBody>(b => b.Mass = 0.5f));
                var first = rt.FindNode("crate0");
                if (first is not null && f > 40) rt.Destroy(first);
            }
        }
        rt.LoadSceneNow(0);
        return rt;
    }

    private static Jitter2.World JitterWorld(Runtime rt) =>
        (Jitter2.World)typeof(PhysicsWorld).GetField("_world", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(rt.Physics)!;

    [Theory]
    [InlineData(4, 30, false)] // in mid-fall: contacts and awake islands at the load
    [InlineData(12, 200, false)] // a pile at rest, asleep
    [InlineData(12, 150, true)] // bodies joining and leaving while it plays
    [InlineData(40, 120, true)] // a pile big enough to grow Jitter's pools past their prepared room
    public void WorldAfterAPlayedScene_FieldByField_IsTheOneAFreshRuntimeStartsOn(int crates, int frames, bool churn)
    {
        var fresh = Scenes(crates);
        fresh.LoadSceneNow(0);
        var used = AfterBusyScene(crates, frames, churn);

        var differences = new List<string>();
        new GraphComparer(differences).Compare(JitterWorld(fresh), JitterWorld(used), "world");

        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(30)));
    }

    [Fact]
    public void Comparer_AWorldThatStillHoldsABody_IsToldApart()
    {
        // The comparison must see a leftover: a used world not emptied differs from a fresh one.
        var fresh = Scenes(2);
        fresh.LoadSceneNow(0);
        var used = Scenes(2);
        used.LoadSceneNow(1);
        used.Step(1f / 60f);

        var differences = new List<string>();
        new GraphComparer(differences).Compare(JitterWorld(fresh), JitterWorld(used), "world");

        Assert.NotEmpty(differences);
    }

    /// <summary>
    /// Walks two object graphs side by side and notes where they differ: values bit for bit,
    /// collections by what they hold in the order they give it (not by their room), objects field
    /// by field. What is unique to each world by design is left out: ids from Jitter's process-wide
    /// counter, raw pointers into its unmanaged stores, locks, and delegates (the world's own
    /// callbacks, bound to it).
    /// </summary>
    private sealed class GraphComparer(List<string> differences)
    {
        private readonly Dictionary<object, object> _seen = new(ReferenceEqualityComparer.Instance);

        // Process-wide counters, so two worlds never share them; and the steps' own timings.
        private static readonly HashSet<string> Unique = ["ShapeId", "RigidBodyId", "<RigidBodyId>k__BackingField", "<ShapeId>k__BackingField", "version", "_version", "debugTimings"];

        public void Compare(object? a, object? b, string path)
        {
            if (differences.Count > 200) return;
            if (a is null || b is null)
            {
                if (a is not null || b is not null) differences.Add($"{path}: {Show(a)} vs {Show(b)}");
                return;
            }
            var type = a.GetType();
            if (type != b.GetType())
            {
                differences.Add($"{path}: {type.Name} vs {b.GetType().Name}");
                return;
            }
            if (type.IsPrimitive || type.IsEnum || a is string or decimal)
            {
                if (!BitEqual(a, b)) differences.Add($"{path}: {a} vs {b}");
                return;
            }
            if (a is Delegate || a is Lock || a is System.Threading.ReaderWriterLockSlim || type.IsPointer || a is Pointer
                || type.FullName == "Jitter2.Parallelization.ReaderWriterLock" || a is IntPtr or UIntPtr) return;
            if (type.FullName?.StartsWith("Jitter2.Unmanaged.JHandle", StringComparison.Ordinal) == true) return;
            // Ours (the pair filter's way back to the engine): the engine's state is not the world's.
            if (type.Namespace?.StartsWith("TrayRunner", StringComparison.Ordinal) == true) return;
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Jitter2.Unmanaged.PartitionedBuffer<>))
            {
                typeof(GraphComparer).GetMethod(nameof(CompareStore), BindingFlags.NonPublic | BindingFlags.Instance)!
                    .MakeGenericMethod(type.GetGenericArguments()[0]).Invoke(this, [a, b, path]);
                return;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Jitter2.DataStructures.PartitionedSet<>))
                Compare(type.GetProperty("ActiveCount")!.GetValue(a), type.GetProperty("ActiveCount")!.GetValue(b), path + ".ActiveCount");
            if (!type.IsValueType)
            {
                if (_seen.TryGetValue(a, out var paired))
                {
                    if (!ReferenceEquals(paired, b)) differences.Add($"{path}: the graphs share this object differently");
                    return;
                }
                _seen[a] = b;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ThreadLocal<>))
            {
                Compare(type.GetProperty("Value")!.GetValue(a), type.GetProperty("Value")!.GetValue(b), path + ".Value");
                return;
            }
            if (a is Array arrayA && (type.GetElementType()!.IsPrimitive || type.GetElementType()!.FullName == "Jitter2.Collision.PairHashSet+Pair"))
            {
                // Plain stores (the pair table's slots, timings): every element counts, room included.
                var arrayB = (Array)b;
                if (arrayA.Length != arrayB.Length) differences.Add($"{path}: length {arrayA.Length} vs {arrayB.Length}");
                else
                    for (var i = 0; i < arrayA.Length; i++) Compare(arrayA.GetValue(i), arrayB.GetValue(i), $"{path}[{i}]");
                return;
            }
            if (a is IEnumerable sequenceA && IsCollection(type))
            {
                var listA = Items(sequenceA);
                var listB = Items((IEnumerable)b);
                if (listA.Count != listB.Count) differences.Add($"{path}: {listA.Count} items vs {listB.Count}");
                else
                    for (var i = 0; i < listA.Count; i++) Compare(listA[i], listB[i], $"{path}[{i}]");
                return;
            }
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (Unique.Contains(f.Name) || f.FieldType.IsPointer) continue;
                    if (f.Name == "islandPool")
                    {
                        ComparePool((Stack<Jitter2.Collision.Island>)f.GetValue(a)!, (Stack<Jitter2.Collision.Island>)f.GetValue(b)!, $"{path}.{f.Name}");
                        continue;
                    }
                    Compare(f.GetValue(a), f.GetValue(b), $"{path}.{f.Name}");
                }
        }

        // An unmanaged store: its counts, and each element's bytes past the slot id it starts with
        // (which slot an element took is the store's business; what it holds and where is play's).
        private void CompareStore<T>(Jitter2.Unmanaged.PartitionedBuffer<T> a, Jitter2.Unmanaged.PartitionedBuffer<T> b, string path)
            where T : unmanaged
        {
            Compare(a.Count, b.Count, path + ".Count");
            Compare(a.Active.Length, b.Active.Length, path + ".Active");
            var count = Math.Min(a.Count, b.Count);
            for (var i = 0; i < count; i++)
            {
                var x = System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.Elements.Slice(i, 1))[4..];
                var y = System.Runtime.InteropServices.MemoryMarshal.AsBytes(b.Elements.Slice(i, 1))[4..];
                if (!x.SequenceEqual(y)) differences.Add($"{path}[{i}]: the element's bytes differ");
            }
        }

        // Spare islands are alike to Jitter, whichever it takes: a played world may hold more of them
        // (those its bodies gave back), each as empty and unmarked as a fresh world's.
        private void ComparePool(Stack<Jitter2.Collision.Island> fresh, Stack<Jitter2.Collision.Island> used, string path)
        {
            if (used.Count < fresh.Count) differences.Add($"{path}: {used.Count} spare islands vs {fresh.Count}");
            var pristine = fresh.Peek();
            var i = 0;
            foreach (var island in used)
            {
                new GraphComparer(differences).Compare(pristine, island, $"{path}[{i++}]");
                if (differences.Count > 0) return;
            }
        }

        // The library's own collections and the framework's, read by what they list.
        private static bool IsCollection(Type t) =>
            t.Namespace is "System.Collections.Generic" or "System.Collections.Concurrent"
            || t.FullName?.StartsWith("Jitter2.DataStructures.PartitionedSet", StringComparison.Ordinal) == true
            || t.FullName?.StartsWith("Jitter2.DataStructures.SlimBag", StringComparison.Ordinal) == true
            || t.IsArray;

        private static List<object?> Items(IEnumerable sequence)
        {
            var items = new List<object?>();
            foreach (var item in sequence) items.Add(item);
            return items;
        }

        private static bool BitEqual(object a, object b) => a switch
        {
            float x => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits((float)b),
            double x => BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits((double)b),
            _ => a.Equals(b),
        };

        private static string Show(object? o) => o is null ? "null" : new StringBuilder(o.GetType().Name).ToString();
    }
}
