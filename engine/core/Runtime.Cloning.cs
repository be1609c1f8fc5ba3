using System.Reflection;
using System.Runtime.CompilerServices;

namespace TrayRunner.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Clones <paramref name="template"/> into the scene. With a parent, the template root's own
    /// position and rotation become values relative to that parent; without one, world values.
    /// References into the template's own tree are remapped to the clone; others are shared.
    /// Created hooks of the clone's components fire before this returns (in tree order).
    /// A clone of the template kept from an earlier scene (<see cref="KeepClonesAtUnload"/>) is
    /// taken when there is one; it is then exactly what a fresh clone would be.
    /// </summary>
    // Cloning runs thousands of times in a load but a load comes once a level: left to tiered
    // compilation, this file's methods would run unoptimised (or instrumented) through dozens of
    // loads, at two to three times the cost, so they are compiled optimised on first use.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Node Instantiate(Template template, Node? parent = null)
    {
        if (parent is not null && parent.Owner != _scene)
            throw new InvalidOperationException($"Cannot clone '{template.Name}' under '{parent.Name}': that node is not in the loaded scene.");
        return _keptClones.TryTake(template, out var kept) ? Revive(template, kept, parent) : Clone(template, parent, null);
    }

    // A fresh clone, or one made on the nodes of a kept clone (given components afresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Node Clone(Template template, Node? parent, Node? kept)
    {
        // The clone's tables are kept for the next clone: a scene load clones hundreds of templates.
        // A clone made from a hook inside this one (a created hook that clones) gets tables of its own.
        var map = _cloneMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clones = _cloneList ?? new List<Component>();
        _cloneMap = null;
        _cloneList = null;
        var previous = _current;
        try
        {
            var root = CloneNode(template.Root, parent, map, kept);
            root.ClonedFrom = template;
            CollectClones(template.Root, map, clones);
            foreach (var c in clones) Remap(c, map);
            foreach (var c in clones) c.InvokeCloned();

            _current = this;
            foreach (var c in clones) RegisterComponent(c);
            return root;
        }
        finally
        {
            _current = previous;
            // Emptied key by key: the table has grown to the largest template cloned so far, and
            // clearing all of it for every small clone cost more than the cloning.
            Forget(template.Root, map);
            if (map.Count > 0) map.Clear();
            clones.Clear();
            _cloneMap = map;
            _cloneList = clones;
        }
    }

    // Takes the template's nodes and components out of the clone table: they are all its keys.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Forget(Node source, Dictionary<object, object> map)
    {
        if (map.Count == 0) return;
        map.Remove(source);
        var components = source.ComponentList;
        for (var i = 0; i < components.Count; i++) map.Remove(components[i]);
        var children = source.ChildList;
        for (var i = 0; i < children.Count; i++) Forget(children[i], map);
    }

    private Dictionary<object, object>? _cloneMap;
    private List<Component>? _cloneList;

    // Run-long: clones kept over scene loads.
    private readonly CloneStore _keptClones = new();

    /// <summary>
    /// Keeps, when the loaded scene unloads, the clones still directly under <paramref name="holder"/>
    /// (an inactive node of the scene holding clones made ahead of play) that were never switched on
    /// or changed in shape: the next scenes' clones of the same templates are made from them, which
    /// costs no new nodes or components. Their components' rejoin hook (by default the copied hook)
    /// and created hook run again on them, so those hooks must set what they make, not add to it.
    /// Any other clone that keeps its template's shape is kept too, without its components.
    /// Call it once the holder exists; it holds for this scene only.
    /// </summary>
    public void KeepClonesAtUnload(Node holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (holder.Owner != _scene)
            throw new InvalidOperationException($"Cannot keep the clones under '{holder.Name}': that node is not in the loaded scene.");
        _keptClones.KeepAtUnload(holder);
    }

    /// <summary>
    /// How many scene loads in a row a template may go without a clone before the clones kept for it
    /// are let go: 1 (the default) lets them go after the first scene that cloned none. A game whose
    /// scenes come back to a set of templates after a few others (a look that returns every few
    /// levels) keeps them over that gap, so the scene that returns to them takes them instead of
    /// cloning all of them again; the kept clones cost their memory meanwhile.
    /// </summary>
    public int KeptCloneLifetime
    {
        get => _keptClones.Lifetime;
        set => _keptClones.Lifetime = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A kept clone lives for at least the next scene.");
    }

    /// <summary>How many clones are kept from earlier scenes for the next clones of their templates.</summary>
    public int KeptCloneCount => _keptClones.Count;

    /// <summary>How many clones were made from kept ones since this runtime was made.</summary>
    public long RevivedCloneCount => _keptClones.Revived;

    // A kept clone joins the scene as the fresh clone made here would: its nodes take their serials
    // in the same order, its components are copied from the template (or, kept with it, reset), then
    // copied-hooked, registered and created in tree order, so serials, effect seeds, physics bodies
    // and hook order are the ones a fresh clone gets.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Node Revive(Template template, CloneStore.KeptClone kept, Node? parent)
    {
        if (!kept.WithComponents) return Clone(template, parent, kept.Root);
        var clones = _cloneList ?? new List<Component>();
        _cloneList = null;
        var previous = _current;
        try
        {
            ReviveNode(template.Root, kept.Root, parent, clones);
            foreach (var c in clones) c.InvokeRejoined();

            _current = this;
            foreach (var c in clones) RegisterComponent(c);
            return kept.Root;
        }
        finally
        {
            _current = previous;
            clones.Clear();
            _cloneList = clones;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReviveNode(Node source, Node node, Node? parent, List<Component> into)
    {
        Rejoin(source, node, parent);
        var components = node.ComponentList;
        var sourceComponents = source.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].ResetForReuse(sourceComponents[i]);
            into.Add(components[i]);
        }
        var children = node.ChildList;
        var sourceChildren = source.ChildList;
        for (var i = 0; i < children.Count; i++) ReviveNode(sourceChildren[i], children[i], node, into);
    }

    // A kept node back in the loaded scene with its template node's state; a root is attached as a
    // fresh clone's root is, the others are already in their parent's list.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rejoin(Node source, Node node, Node? parent)
    {
        node.Owner = _scene;
        node.IsDestroyed = false;
        _scene.Register(node);
        node.CopyStateFrom(source);
        // Only the root was taken out of its tree; the others are still in their parent's list.
        if (node.Parent is null) node.AttachTo(parent, -1, newAncestry: false);
        else node.ClonedFrom = null;
        node.InitActiveInHierarchy();
    }

    // With kept nodes, the clone is made on them: the same tree, reset to the template's state.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Node CloneNode(Node source, Node? parent, Dictionary<object, object> map, Node? kept)
    {
        Node node;
        if (kept is null)
        {
            node = new Node(source.Name, _scene, source.ChildList.Count, source.ComponentList.Count);
            _scene.Register(node);
            node.CopyStateFrom(source);
            node.AttachTo(parent, -1);
            // Parents are cloned before their children, so each node can take its state from above;
            // an inactive node deep in the template must stay inactive in the clone.
            node.InitActiveInHierarchy();
        }
        else
        {
            node = kept;
            Rejoin(source, node, parent);
        }
        map[source] = node;
        // Indexed loops: a foreach over the read-only lists would box an enumerator per node cloned.
        var components = source.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var copy = c.CloneShallow();
            copy.Bind(node);
            map[c] = copy;
        }
        var children = source.ChildList;
        for (var i = 0; i < children.Count; i++) CloneNode(children[i], node, map, kept?.ChildList[i]);
        return node;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CollectClones(Node source, Dictionary<object, object> map, List<Component> into)
    {
        var components = source.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var copy = (Component)map[components[i]];
            copy.Node.AddComponentSilently(copy);
            into.Add(copy);
        }
        var children = source.ChildList;
        for (var i = 0; i < children.Count; i++) CollectClones(children[i], map, into);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Remap(Component clone, Dictionary<object, object> map)
    {
        // Only the fields that can hold a tree reference or a collection: value fields were copied
        // with the component and are never boxed here.
        foreach (var f in FieldPlan.For(clone.GetType()).RemapFields)
        {
            var value = f.GetValue(clone);
            if (value is null) continue;
            var remapped = RemapValue(value, map, f);
            if (!ReferenceEquals(remapped, value)) f.SetValue(clone, remapped);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static object RemapValue(object value, Dictionary<object, object> map, FieldInfo field)
    {
        if (value is Node or Component)
            return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is Array array)
        {
            // Arrays are copied so that a clone never edits its template's array; an empty one
            // holds nothing to edit, and copying it cost a new object per field per clone (a
            // figure's animator alone has a dozen, all made anew once the clone is bound).
            if (array.Length == 0) return value;
            var copy = (Array)array.Clone();
            if (copy is object?[] items && IsReferenceToTree(array.GetType().GetElementType()!))
                for (var i = 0; i < items.Length; i++)
                    if (items[i] is { } item && map.TryGetValue(item, out var m)) items[i] = m;
            return copy;
        }
        return CloneCollections.Copy(value, map, field.DeclaringType!, field.Name);
    }

    // An element type that can hold a node or a component: those types, object, and any interface
    // (a component can implement one, as food and obstacles do for the runner to call).
    internal static bool IsReferenceToTree(Type t) =>
        typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t.IsAssignableFrom(typeof(Component)) || t.IsInterface;
}
