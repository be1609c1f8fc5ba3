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
    private readonly Dictionary<Type, List<Component>> _exact = new();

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
        foreach (var (type, ofType) in _exact)
        {
            if (ofType.Count == 0 || !typeof(T).IsAssignableFrom(type)) continue;
            if (items.Count > 0) sorted = false;
            for (var i = 0; i < ofType.Count; i++) items.Add((T)ofType[i]);
        }
        if (!sorted) items.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        _kinds.Add(list);
        _byType.Add(typeof(T), list);
        return list.Items;
    }

    internal void Added(Component c)
    {
        var type = c.GetType();
        if (!_exact.TryGetValue(type, out var ofType)) _exact.Add(type, ofType = new List<Component>());
        ofType.Add(c);
        for (var i = 0; i < _kinds.Count; i++) _kinds[i].TryAdd(c);
    }

    internal void SweepDestroyed()
    {
        foreach (var ofType in _exact.Values) ofType.RemoveAll(static c => c.IsDestroyed);
        for (var i = 0; i < _kinds.Count; i++) _kinds[i].Sweep();
    }

    internal void Clear()
    {
        foreach (var ofType in _exact.Values) ofType.Clear();
        for (var i = 0; i < _kinds.Count; i++) _kinds[i].Clear();
    }

    private abstract class KindList
    {
        public abstract void TryAdd(Component c);
        public abstract void Sweep();
        public abstract void Clear();
    }

    private sealed class KindList<T> : KindList where T : Component
    {
        public readonly List<T> Items = new();

        public override void TryAdd(Component c)
        {
            if (c is T t) Items.Add(t);
        }

        public override void Sweep() => Items.RemoveAll(static c => c.IsDestroyed);

        public override void Clear() => Items.Clear();
    }
}
