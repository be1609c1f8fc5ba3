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
    private readonly Runtime _runtime;

    internal ComponentRegistry(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Every live component that is a <typeparamref name="T"/>, in creation order. The list is the
    /// registry's own and stays current: keep it, do not copy it each frame. It may hold components
    /// that are switched off or on inactive nodes; callers check what they need.
    /// </summary>
    public IReadOnlyList<T> Of<T>() where T : Component
    {
        if (_byType.TryGetValue(typeof(T), out var found)) return ((KindList<T>)found).Items;
        var list = new KindList<T>();
        var all = _runtime.Components;
        for (var i = 0; i < all.Count; i++) list.TryAdd(all[i]);
        _kinds.Add(list);
        _byType.Add(typeof(T), list);
        return list.Items;
    }

    internal void Added(Component c)
    {
        for (var i = 0; i < _kinds.Count; i++) _kinds[i].TryAdd(c);
    }

    internal void SweepDestroyed()
    {
        for (var i = 0; i < _kinds.Count; i++) _kinds[i].Sweep();
    }

    internal void Clear()
    {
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
