using System.Runtime.CompilerServices;

namespace TrayRunner.Engine;

/// <summary>
/// Clones of one scene kept over a scene load for the next scene's clones of the same template: a
/// level clones the same crowds, street sets, food and props on every load, and making them anew
/// was most of a reload's bytes. When a scene unloads, every clone whose tree still has its
/// template's shape (the same nodes, and on each the same kinds of component, none removed) is kept
/// instead of destroyed. A clone left untouched under a holder the scene named
/// (<see cref="Runtime.KeepClonesAtUnload"/>: never switched on, nothing started) keeps its
/// components too, and their rejoin and created hooks run again; any other kept clone keeps only its
/// nodes and is given components copied afresh from the template. Kept clones belong to no scene
/// (outside every root list, so nothing steps, draws or hashes them), read as destroyed and hold no
/// physics body; taking one gives it the serials, seeds, bodies and hooks a fresh clone made at that
/// moment gets. A template no clone was made of during <see cref="Lifetime"/> scenes in a row has its
/// kept clones let go, so templates made for one level only (a level's own street) do not pile up. Lives as long as its runtime.
/// Its walks run over thousands of nodes at each load but only once a level, so under tiered
/// compilation they would stay unoptimised code for dozens of loads: they are compiled optimised at once.
/// </summary>
internal sealed class CloneStore
{
    private readonly Dictionary<Template, Stack<KeptClone>> _kept = new(ReferenceEqualityComparer.Instance);
    private readonly List<Node> _holders = new();
    // Clones taken out of the tree while a scene unloads, parked once the scene is torn down.
    private readonly List<KeptClone> _leaving = new();
    private readonly List<Template> _stale = new();
    private readonly KeptOwner _owner = new();

    /// <summary>A kept clone's root, and whether its components are kept with it.</summary>
    public readonly record struct KeptClone(Node Root, bool WithComponents);

    /// <summary>How many clones are kept now, over all templates.</summary>
    public int Count { get; private set; }

    /// <summary>How many clones were made from kept ones since the runtime was made.</summary>
    public long Revived { get; private set; }

    /// <summary>Bumped at each unload: a template stamped with an older one had no clone made in the last scene.</summary>
    public int Scene { get; private set; }

    /// <summary>How many scenes in a row a template may make no clone before its kept clones are let go (at least 1).</summary>
    public int Lifetime { get; set; } = 1;

    /// <summary>Remembers <paramref name="holder"/>: its untouched clones are kept with their components when the scene unloads.</summary>
    public void KeepAtUnload(Node holder)
    {
        if (!_holders.Contains(holder)) _holders.Add(holder);
    }

    /// <summary>
    /// First part of an unload, before the scene's nodes are marked destroyed: the clones to keep
    /// leave the tree and are retired (owned by no scene, read as destroyed), so the tear-down that
    /// follows detaches their components (their physics bodies leave the world) without destroying
    /// their nodes. Detaching reads nothing that retiring changes: a collider leaves its world
    /// whatever its node's owner.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void TakeOut(List<Node> roots)
    {
        for (var h = 0; h < _holders.Count; h++)
        {
            var holder = _holders[h];
            if (holder.IsDestroyed || holder.ActiveInHierarchy) continue;
            var children = holder.ChildList;
            // Backwards: each one taken leaves the list, and those before it stay where they are.
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var clone = children[i];
                if (clone.ClonedFrom is not { } template || !Untouched(clone, template.Root)) continue;
                clone.DetachAt(i);
                // Retired while the walk that found it untouched still has its tree in the cache.
                Retire(clone, withComponents: true);
                _leaving.Add(new KeptClone(clone, WithComponents: true));
            }
        }
        _holders.Clear();
        TakeOutOf(roots);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TakeOutOf(List<Node> nodes)
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (node.ClonedFrom is { } template && SameShape(node, template.Root))
            {
                node.DetachAt(i);
                Retire(node, withComponents: false);
                _leaving.Add(new KeptClone(node, WithComponents: false));
            }
            else TakeOutOf(node.ChildList);
        }
    }

    /// <summary>
    /// Last part of an unload, once the scene's components are detached: templates that had no clone
    /// made in the last <see cref="Lifetime"/> scenes let go of theirs, and the clones taken out are
    /// kept for their templates.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Park()
    {
        foreach (var (template, stack) in _kept)
            if (Scene - template.KeptStamp >= Lifetime) _stale.Add(template);
        for (var i = 0; i < _stale.Count; i++)
        {
            Count -= _kept[_stale[i]].Count;
            _kept.Remove(_stale[i]);
        }
        _stale.Clear();
        for (var i = 0; i < _leaving.Count; i++)
        {
            var kept = _leaving[i];
            var template = kept.Root.ClonedFrom!;
            if (!_kept.TryGetValue(template, out var stack)) _kept[template] = stack = new Stack<KeptClone>();
            stack.Push(kept);
            Count++;
        }
        _leaving.Clear();
        Scene++;
    }

    /// <summary>A kept clone of <paramref name="template"/>, out of the store, or false when none is kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryTake(Template template, out KeptClone clone)
    {
        template.KeptStamp = Scene;
        if (Count > 0 && _kept.TryGetValue(template, out var stack) && stack.TryPop(out clone))
        {
            Count--;
            Revived++;
            return true;
        }
        clone = default;
        return false;
    }

    // Never active, nothing started, destroyed or removed, no node or component added: the clone is
    // as its created hooks left it, and running them again gives what a fresh clone would be.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Untouched(Node clone, Node source)
    {
        if (clone.IsDestroyed || clone.ActiveInHierarchy) return false;
        var components = clone.ComponentList;
        var sourceComponents = source.ComponentList;
        if (components.Count != sourceComponents.Count) return false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c.Started || c.GetType() != sourceComponents[i].GetType()) return false;
        }
        var children = clone.ChildList;
        var sourceChildren = source.ChildList;
        if (children.Count != sourceChildren.Count) return false;
        for (var i = 0; i < children.Count; i++)
            if (!Untouched(children[i], sourceChildren[i])) return false;
        return true;
    }

    // The template's nodes, each with the template's kinds of component: the nodes can be reset to
    // the template's and given fresh components. A node added (a crowd placed under it), removed or
    // destroyed, or a component added or removed, and the clone is not kept.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SameShape(Node clone, Node source)
    {
        if (clone.IsDestroyed) return false;
        var components = clone.ComponentList;
        var sourceComponents = source.ComponentList;
        if (components.Count != sourceComponents.Count) return false;
        for (var i = 0; i < components.Count; i++)
            if (components[i].IsDestroyed || components[i].GetType() != sourceComponents[i].GetType()) return false;
        var children = clone.ChildList;
        var sourceChildren = source.ChildList;
        if (children.Count != sourceChildren.Count) return false;
        for (var i = 0; i < children.Count; i++)
            if (!SameShape(children[i], sourceChildren[i])) return false;
        return true;
    }

    // Out of the scene: owned by no runtime, read as destroyed, and without the components it will
    // be given afresh (they hold the old scene's state and references).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Retire(Node node, bool withComponents)
    {
        node.Owner = _owner;
        node.IsDestroyed = true;
        var components = node.ComponentList;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            c.MarkDestroyed();
            // By place, from the end: nothing to search for.
            if (!withComponents) components.RemoveAt(i);
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++) Retire(children[i], withComponents);
    }

    // The owner of kept clones: no runtime, so nothing reaches a scene through them.
    private sealed class KeptOwner() : NodeOwner(null)
    {
        public override void ComponentAdded(Component component) =>
            throw new InvalidOperationException($"Cannot add {component.GetType().Name}: its node is a clone kept between scenes.");
    }
}
