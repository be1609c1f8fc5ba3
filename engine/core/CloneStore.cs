namespace TrayRunner.Engine;

/// <summary>
/// Clones a scene made ahead of play and never used, kept over a scene load for the next scene's
/// clones of the same template: a level clones the same crowds and street sets on every load, and
/// making them anew was most of a reload's bytes. Only clones still untouched are kept: a clone
/// left under a holder the scene named (<see cref="Runtime.KeepClonesAtUnload"/>), never switched
/// on, with no component started or removed and the shape of its template. Kept clones belong to no
/// scene (outside every root list, so nothing steps, draws or hashes them) and hold no physics body;
/// taking one gives it the serials, seeds, bodies and hooks a fresh clone made at that moment gets.
/// Lives as long as its runtime.
/// </summary>
internal sealed class CloneStore
{
    private readonly Dictionary<Template, Stack<Node>> _kept = new(ReferenceEqualityComparer.Instance);
    private readonly List<Node> _holders = new();
    // Clones taken off their holders while a scene unloads, parked once the scene is torn down.
    private readonly List<Node> _leaving = new();
    private readonly KeptOwner _owner = new();

    /// <summary>How many clones are kept now, over all templates.</summary>
    public int Count { get; private set; }

    /// <summary>Remembers <paramref name="holder"/>: its untouched clones are kept when the scene unloads.</summary>
    public void KeepAtUnload(Node holder)
    {
        if (!_holders.Contains(holder)) _holders.Add(holder);
    }

    /// <summary>
    /// First part of an unload, before the scene's nodes are marked destroyed: the untouched clones
    /// leave their holders, so the tear-down that follows detaches their components (and their
    /// physics bodies go with the old world) without destroying them.
    /// </summary>
    public void TakeOffHolders()
    {
        for (var h = 0; h < _holders.Count; h++)
        {
            var holder = _holders[h];
            if (holder.IsDestroyed || holder.ActiveInHierarchy) continue;
            var children = holder.Children;
            // Backwards: each one taken leaves the list, and those before it stay where they are.
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var clone = children[i];
                if (clone.ClonedFrom is not { } template || !Untouched(clone, template.Root)) continue;
                clone.Detach();
                _leaving.Add(clone);
            }
        }
        _holders.Clear();
    }

    /// <summary>Last part of an unload: the clones taken off their holders are kept, belonging to no scene.</summary>
    public void Park()
    {
        for (var i = 0; i < _leaving.Count; i++)
        {
            var clone = _leaving[i];
            SetOwner(clone, _owner);
            if (!_kept.TryGetValue(clone.ClonedFrom!, out var stack)) _kept[clone.ClonedFrom!] = stack = new Stack<Node>();
            stack.Push(clone);
            Count++;
        }
        _leaving.Clear();
    }

    /// <summary>A kept clone of <paramref name="template"/>, out of the store, or false when none is kept.</summary>
    public bool TryTake(Template template, out Node clone)
    {
        if (Count > 0 && _kept.TryGetValue(template, out var stack) && stack.TryPop(out var kept))
        {
            Count--;
            clone = kept;
            return true;
        }
        clone = null!;
        return false;
    }

    /// <summary>Lets go of every kept clone (a test or a tool that wants fresh clones only).</summary>
    public void Clear()
    {
        _kept.Clear();
        _leaving.Clear();
        _holders.Clear();
        Count = 0;
    }

    // Never active, nothing started, destroyed or removed, no node or component added: the clone is
    // as its created hooks left it, and running them again gives what a fresh clone would be.
    private static bool Untouched(Node clone, Node source)
    {
        if (clone.IsDestroyed || clone.ActiveInHierarchy) return false;
        var components = clone.Components;
        var sourceComponents = source.Components;
        if (components.Count != sourceComponents.Count) return false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c.Started || c.GetType() != sourceComponents[i].GetType()) return false;
        }
        var children = clone.Children;
        var sourceChildren = source.Children;
        if (children.Count != sourceChildren.Count) return false;
        for (var i = 0; i < children.Count; i++)
            if (!Untouched(children[i], sourceChildren[i])) return false;
        return true;
    }

    private static void SetOwner(Node node, NodeOwner owner)
    {
        node.Owner = owner;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) SetOwner(children[i], owner);
    }

    // The owner of kept clones: no runtime, so nothing reaches a scene through them.
    private sealed class KeptOwner : NodeOwner
    {
        public override Runtime? Runtime => null;

        public override void ComponentAdded(Component component) =>
            throw new InvalidOperationException($"Cannot add {component.GetType().Name}: its node is a clone kept between scenes.");
    }
}
