using System.Runtime.CompilerServices;

namespace TrayRunner.Engine;

/// <summary>
/// Live components kept in lists by kind (any component type or base type: renderers, cameras,
/// lights, canvases, animators, ...), so that drawing and look-ups read a short list instead of
/// scanning every component. A kind's list is made on first request from what is live, in creation
/// order, and from then on follows every registration at once and every destruction at the end of
/// the frame in which it happens (phase 10), like <see cref="Runtime.Components"/>.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly List<KindList> _kinds = new();
    private readonly Dictionary<Type, KindList> _byType = new();
    // Every live component by its exact type, in creation order: what a kind's list is made from.
    // Each entry also knows which kinds its type belongs to and the type's hooks, so registering a
    // component is one look-up, not a type test against every kind (a load registers thousands).
    // By identity: a type has one Type object, and the default comparer's calls cost more than the look-up.
    private readonly Dictionary<Type, Exact> _exact = new(ReferenceEqualityComparer.Instance);
    // Bumped whenever a kind gets a list: an exact type's kinds are worked out again at its next use.
    private int _kindsVersion;

    /// <summary>
    /// Every live component that is a <typeparamref name="T"/>, in creation order. The list is the
    /// registry's own and stays current: keep it, do not copy it each frame. It may hold components
    /// that are switched off or on inactive nodes; callers check what they need.
    /// </summary>
    public IReadOnlyList<T> Of<T>() where T : Component
    {
        if (_byType.TryGetValue(typeof(T), out var found)) return ((KindList<T>)found).Items;
        // Made from the live components of the types that are a T, in creation order: a few short
        // lists, where a walk over every component would cost a kind first asked for in play a hitch.
        var list = new KindList<T>();
        var items = list.Items;
        var sorted = true;
        foreach (var (type, exact) in _exact)
        {
            var ofType = exact.Items;
            if (ofType.Count == 0 || !typeof(T).IsAssignableFrom(type)) continue;
            if (items.Count > 0) sorted = false;
            for (var i = 0; i < ofType.Count; i++) items.Add((T)ofType[i]);
        }
        if (!sorted) items.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        _kinds.Add(list);
        _byType.Add(typeof(T), list);
        _kindsVersion++;
        return list.Items;
    }

    /// <summary>How many kinds have a list (each asked for once by <see cref="Of{T}"/>).</summary>
    public int KindCount => _kinds.Count;

    /// <summary>Lists <paramref name="c"/> under its type and every kind it is; gives its type's hooks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal HookTable Added(Component c)
    {
        var type = c.GetType();
        if (!_exact.TryGetValue(type, out var exact)) _exact.Add(type, exact = new Exact(HookTable.For(type)));
        exact.Items.Add(c);
        if (exact.KindsVersion != _kindsVersion) exact.FindKinds(_kinds, c, _kindsVersion);
        // In the order the kinds were made, as a test of every kind would add it.
        var kinds = exact.Kinds;
        for (var i = 0; i < kinds.Length; i++) kinds[i].Add(c);
        return exact.Hooks;
    }

    internal void SweepDestroyed()
    {
        foreach (var exact in _exact.Values) exact.Items.RemoveAll(static c => c.IsDestroyed);
        for (var i = 0; i < _kinds.Count; i++) _kinds[i].Sweep();
    }

    internal void Clear()
    {
        foreach (var exact in _exact.Values) exact.Items.Clear();
        for (var i = 0; i < _kinds.Count; i++) _kinds[i].Clear();
    }

    // One exact component type: its live components, the kinds it belongs to, its hooks.
    private sealed class Exact(HookTable hooks)
    {
        public readonly List<Component> Items = new();
        public readonly HookTable Hooks = hooks;
        public KindList[] Kinds = [];
        public int KindsVersion = -1;

        public void FindKinds(List<KindList> all, Component sample, int version)
        {
            var kinds = new List<KindList>();
            for (var i = 0; i < all.Count; i++)
                if (all[i].Accepts(sample)) kinds.Add(all[i]);
            Kinds = kinds.ToArray();
            KindsVersion = version;
        }
    }

    private abstract class KindList
    {
        public abstract bool Accepts(Component c);
        public abstract void Add(Component c);
        public abstract void Sweep();
        public abstract void Clear();
    }

    private sealed class KindList<T> : KindList where T : Component
    {
        public readonly List<T> Items = new();

        public override bool Accepts(Component c) => c is T;

        // Only called for a component whose type Accepts took.
        public override void Add(Component c) => Items.Add((T)c);

        public override void Sweep() => Items.RemoveAll(static c => c.IsDestroyed);

        public override void Clear() => Items.Clear();
    }
}
