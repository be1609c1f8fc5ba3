/*
 * Builds small component classes by hand and checks what reflection-based plans make of them.
 * HookTable.For turns a type into three flags, and FieldPlan.For turns it into a plan that hashes
 * value fields and names the fields that cloning has to remap. The hash tests change one object in
 * place and compare its hash before and after, while the clone tests instantiate a template
 * through a runtime and inspect the copy or the exception. The last test applies the same plans to
 * the component types of three assemblies. It depends on collection registrations, so it creates a
 * runtime and runs static constructors before it asks whether a type is registered.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

/// <summary>
/// What the engine reads from a component type without generated code: which hooks it overrides,
/// which fields cloning copies, and which value fields the state hash folds.
/// </summary>
public class ComponentPlanTests
{
    /// <summary>
    /// Left unsealed because two of the classes below derive from it, one adding nothing and one
    /// adding a second hook.
    /// </summary>
    private class UpdatesOnly : Component
    {
        protected override void OnUpdate() { }
    }

    private sealed class InheritsUpdate : UpdatesOnly;

    private sealed class BothHooks : UpdatesOnly
    {
        protected override void OnLateUpdate() { }
    }

    /// <summary>
    /// OnCreated is overridden here, yet the expected row is all false: a creation hook alone does
    /// not make a component take steps.
    /// </summary>
    private sealed class NoHooks : Component
    {
        protected override void OnCreated() { }
    }

    private sealed class FirstFrameOnly : Component
    {
        protected override void OnFirstFrame() { }
    }

    // No hook of its own, but a listener of some kind: whoever calls it may ask whether it has started.
    private sealed class Listens : Component, IDisposable
    {
        public void Dispose() { }
    }

    /// <summary>
    /// InheritsUpdate declares no method, so its row passes only if the lookup sees overrides made
    /// by a base class. FirstFrameOnly and Listens show that the third flag can be true while both
    /// update flags are false.
    /// </summary>
    [Theory]
    [InlineData(typeof(UpdatesOnly), true, false, true)]
    [InlineData(typeof(InheritsUpdate), true, false, true)]
    [InlineData(typeof(BothHooks), true, true, true)]
    [InlineData(typeof(NoHooks), false, false, false)]
    [InlineData(typeof(FirstFrameOnly), false, false, true)]
    [InlineData(typeof(Listens), false, false, true)]
    [InlineData(typeof(MeshRenderer), false, false, false)]
    public void HookTable_FindsOverriddenHooks_AlsoFromABaseClass(Type type, bool update, bool lateUpdate, bool takesSteps)
    {
        Assert.Equal(new HookTable(update, lateUpdate, takesSteps), HookTable.For(type));
    }

    public enum Mood : byte { Calm, Cross }

    /// <summary>
    /// Huge does not fit in a signed 64-bit integer, so folding this enum has to cope with the full
    /// unsigned range.
    /// </summary>
    public enum Wide : ulong { Small, Huge = ulong.MaxValue }

    public class HashedBase : Component
    {
        // A private field of a base class: the plan walks every class down to Component.
        private int _baseCount;
        public void SetBaseCount(int v) => _baseCount = v;
        public int BaseCount => _baseCount;
    }

    public sealed class Hashed : HashedBase
    {
        public int I;
        public long L;
        public float F;
        public double D;
        public bool B;
        /// <summary>
        /// Null until a test sets it, so the hash taken of a new Hashed has to accept a null
        /// string.
        /// </summary>
        public string? S;
        public Mood M;
        public Wide W;
        public uint U;
        public short Sh;
        public char C;
        public Vector2 V2;
        public Vector3 V3;
        public Vector4 V4;
        public Quaternion Q;
        public Rgba Colour;
        public LayerMask Mask;
        public Rect Box;
    }

    /// <summary>
    /// One row per field, each moving it off its default by a value that a careless fold would
    /// lose. 1L &lt;&lt; 40 has its low 32 bits all zero, so cutting it to an int gives 0. -0f
    /// compares equal to 0f and differs only in the sign bit, and 1e-300 becomes 0 when narrowed to
    /// float. The vector, colour and rectangle rows set only the last component, which catches a
    /// fold that stops early.
    /// </summary>
    public static TheoryData<string, Action<Hashed>> EachValueField => new()
    {
        { "int", h => h.I = 1 },
        { "long", h => h.L = 1L << 40 },
        { "float", h => h.F = -0f },
        { "double", h => h.D = 1e-300 },
        { "bool", h => h.B = true },
        { "string", h => h.S = "x" },
        { "byte enum", h => h.M = Mood.Cross },
        { "ulong enum", h => h.W = Wide.Huge },
        { "uint", h => h.U = uint.MaxValue },
        { "short", h => h.Sh = -1 },
        { "char", h => h.C = 'q' },
        { "Vector2", h => h.V2 = new Vector2(0, 1) },
        { "Vector3", h => h.V3 = new Vector3(0, 0, 1) },
        { "Vector4", h => h.V4 = new Vector4(0, 0, 0, 1) },
        { "Quaternion", h => h.Q = new Quaternion(0, 0, 0, 2) },
        { "Rgba", h => h.Colour = new Rgba(0, 0, 0, 0.5f) },
        { "LayerMask", h => h.Mask = LayerMask.Of(3) },
        { "Rect", h => h.Box = new Rect(0, 0, 0, 4) },
        { "base class private", h => h.SetBaseCount(5) },
    };

    [Theory]
    [MemberData(nameof(EachValueField))]
    public void HashValues_ChangingAnyValueField_ChangesTheHash(string kind, Action<Hashed> change)
    {
        var plan = FieldPlan.For(typeof(Hashed));
        var c = new Hashed();
        // Taken before the change because the same object is altered in place. Both hashes start
        // from the same seed, so only the field can make them differ.
        var before = plan.HashValues(c, StateHasher.Seed);

        change(c);

        Assert.True(before != plan.HashValues(c, StateHasher.Seed), $"a change of the {kind} field left the hash as it was");
        // An unfolded field would be reported here by the plan itself, even if its own row were
        // missing from the table.
        Assert.Empty(plan.UnfoldedFields);
    }

    [Fact]
    public void HashValues_SameValues_SameHash_InEveryNewPlanInstance()
    {
        // Two separate objects with equal contents, so the hash may depend on field values but not
        // on which object holds them.
        var a = new Hashed { I = 3, S = "a", V3 = Vector3.One, W = Wide.Huge };
        var b = new Hashed { I = 3, S = "a", V3 = Vector3.One, W = Wide.Huge };
        var plan = FieldPlan.For(typeof(Hashed));

        Assert.Equal(plan.HashValues(a, StateHasher.Seed), plan.HashValues(b, StateHasher.Seed));
    }

    private sealed class Unlisted;

    private sealed class HoldsUnlisted : Component
    {
        public List<Unlisted> Items = [new()];
    }

    [Fact]
    public void Instantiate_FieldOfAnUnregisteredListType_SaysWhichCallToAdd()
    {
        var rt = new TestRuntime();
        var t = new Template("holder");
        t.Root.AddComponent<HoldsUnlisted>();

        // The failure has to come out through Build with exactly this exception type, since
        // Assert.Throws does not accept a derived one.
        var e = Assert.Throws<InvalidOperationException>(() => rt.Build(r => r.Instantiate(t)));

        Assert.Contains("HoldsUnlisted.Items", e.Message);
        // The message must hold the call ready to paste, with the element type written as in C#
        // source.
        Assert.Contains("CloneCollections.RegisterList<Unlisted>()", e.Message);
    }

    private sealed class Pose;

    private sealed class HoldsTable : Component
    {
        /// <summary>
        /// A static constructor runs before the first instance exists, so the table type is
        /// registered by the time a HoldsTable can be cloned.
        /// </summary>
        static HoldsTable() => CloneCollections.RegisterDictionary<Node, Pose>();

        public Dictionary<Node, Pose> Poses = new();
    }

    [Fact]
    public void Instantiate_RegisteredTableType_IsCopiedForTheClone()
    {
        var rt = new TestRuntime();
        var t = new Template("holder");
        var pose = new Pose();
        // The key is the template's own root and the value is a plain object, so the copy can be
        // checked for how it treats both.
        t.Root.AddComponent<HoldsTable>(h => h.Poses[t.Root] = pose);
        Node clone = null!;

        rt.Build(r => clone = r.Instantiate(t));

        var copy = clone.GetComponent<HoldsTable>()!;
        // The clone gets its own dictionary, but the copy is shallow: the same Pose is found in
        // it, under the template's root as key.
        Assert.NotSame(t.Root.GetComponent<HoldsTable>()!.Poses, copy.Poses);
        Assert.Same(pose, copy.Poses[t.Root]);
    }

    public static TheoryData<string> GameAssemblies => new() { "TrayRunner.Engine", "TrayRunner.Game", "TrayRunner.Level" };

    // Checked here rather than found out when a clone throws or a hash quietly misses a field in the
    // native build: every list and table type a game component holds is registered, and every value
    // field is one the state hash folds.
    [Theory]
    [MemberData(nameof(GameAssemblies))]
    public void GameComponents_HaveOnlyClonableCollectionsAndHashedValues(string assembly)
    {
        // Lists of colliders, renderers and materials are registered as physics and the render
        // model install themselves into a runtime, which comes before anything can be cloned.
        _ = Runtime.Create();
        var problems = new List<string>();
        foreach (var type in Assembly.Load(assembly).GetTypes())
        {
            // Open generic types are passed over because their fields have no concrete types to
            // check and their static constructors cannot be run.
            if (!typeof(Component).IsAssignableFrom(type) || type.ContainsGenericParameters) continue;
            // Nothing here creates the components, so registrations made in static constructors,
            // as HoldsTable does, would not have happened yet. The runtime runs such a constructor
            // at most once, so asking again does no harm.
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            var plan = FieldPlan.For(type);
            // Problems are gathered rather than asserted one at a time, so a single run names them
            // all.
            foreach (var f in plan.UnfoldedFields) problems.Add($"{type.Name}.{f.Name}: {f.FieldType.Name} is not folded into state hashes");
            // Only List and Dictionary fields are tested for registration, and by their closed
            // type: List<A> being registered says nothing about List<B>. Arrays and plain
            // references fall through the generic check.
            foreach (var f in plan.RemapFields)
                if (f.FieldType.IsGenericType && !CloneCollections.IsRegistered(f.FieldType)
                    && (f.FieldType.GetGenericTypeDefinition() == typeof(List<>) || f.FieldType.GetGenericTypeDefinition() == typeof(Dictionary<,>)))
                    problems.Add($"{type.Name}.{f.Name}: {f.FieldType.Name} is not registered for cloning");
        }

        Assert.Empty(problems);
    }
}
