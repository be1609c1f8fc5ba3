using System.Numerics;
using System.Runtime.CompilerServices;

namespace TrayRunner.Engine;

/// <summary>
/// A scene node and its scene object in one: a transform in a parent/child tree, a tag, a physics
/// layer, an active flag and the components that hang on it. A node belongs either to a runtime's
/// loaded scene or to a <see cref="Template"/>; template nodes are never stepped.
/// Positions are world units; angles are degrees; +x right, +y up, +z forward.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children;
    private readonly List<Component> _components;
    private Node? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    // World pose cached behind a dirty flag. Invariant: a clean node has clean ancestors, so a
    // dirty node's descendants are all dirty and marking can stop at the first dirty one.
    private Matrix4x4 _worldMatrix;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    private bool _worldDirty = true;

    // Read-after-set of Euler angles returns exactly what was set while the rotation is unchanged.
    private Vector3 _lastLocalEuler;
    private Quaternion _lastLocalEulerRotation = new(float.NaN, 0, 0, 0);

    // The same for world angles set under a parent, while the world rotation is unchanged.
    private Vector3 _lastWorldEuler;
    private Quaternion _lastWorldEulerRotation = new(float.NaN, 0, 0, 0);

    internal Node(string name, NodeOwner owner)
    {
        Name = name;
        Owner = owner;
        _children = new();
        _components = new();
    }

    // A clone knows how many children and components it will get: lists made to that size are
    // never grown (and their first arrays thrown away) while a level's clones are made.
    // Cloning and scene loads call these for every node of a level once a level: compiled optimised
    // at once rather than left to tiering, which would keep them unoptimised for dozens of loads.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Node(string name, NodeOwner owner, int children, int components)
    {
        Name = name;
        Owner = owner;
        _children = new(children);
        _components = new(components);
    }

    /// <summary>The node's name (for logs and look-ups by name).</summary>
    public string Name { get; set; }

    /// <summary>A string label; trigger volumes and stacks match nodes by tag.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // Which triggers its colliders may enter depends on the layer.
            if (ColliderCount > 0) Owner.Runtime?.NodeWatcher?.LayerChanged(this);
        }
    }

    private int _layer;

    internal NodeOwner Owner { get; set; }

    /// <summary>The template this node is the clone root of (null for any other node).</summary>
    internal Template? ClonedFrom { get; set; }

    /// <summary>The runtime whose scene holds this node, or null for template nodes.</summary>
    // Every component's reach for the clock, the input or the physics reads this: the owner keeps
    // it in a plain field, so it costs no virtual call.
    public Runtime? Runtime => Owner.Runtime;

    /// <summary>True for nodes of a template (never stepped, never drawn).</summary>
    public bool IsTemplateNode => Owner.Runtime is null;

    /// <summary>True once destruction has been asked for; the node leaves the tree at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Bumped every time the node stops being active in the hierarchy; frame tasks watch it.</summary>
    internal int DeactivationCount { get; private set; }

    /// <summary>Creation order within the owner, used for stable orderings.</summary>
    internal long Serial { get; set; }

    /// <summary>The parent node, or null for a root.</summary>
    public Node? Parent => _parent;

    /// <summary>The children in order.</summary>
    public IReadOnlyList<Node> Children => _children;

    /// <summary>Number of children, active or not.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, so nodes moved or cloned under this one later grow nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    /// <summary>The child at <paramref name="index"/> (0-based).</summary>
    public Node GetChild(int index) => _children[index];

    /// <summary>The components on this node, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    // The lists themselves, for the engine's walks over whole trees (cloning, keeping clones over a
    // load): through the read-only interfaces every count and item read was an interface call, and
    // a load walks thousands of nodes several times. Never handed out of the engine.
    internal List<Node> ChildList => _children;
    internal List<Component> ComponentList => _components;

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Creates an empty child node (in the same scene or template) at the parent's origin.</summary>
    public Node CreateChild(string name)
    {
        var child = new Node(name, Owner);
        Owner.Register(child);
        child.AttachTo(this, -1);
        child.RefreshActiveInHierarchy();
        return child;
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: a root). With
    /// <paramref name="keepWorldPose"/> the world position and rotation stay as they are.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.Owner != Owner)
            throw new InvalidOperationException($"Cannot parent '{Name}' under '{parent.Name}': they belong to different scenes.");
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");

        var worldPos = Position;
        var worldRot = Rotation;
        Detach();
        AttachTo(parent, -1);
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        RefreshActiveInHierarchy();
    }

    // With newAncestry false the watchers are not told: for a kept clone's root joining a scene
    // again, whose tree carries no collider in any world (they left with the old scene's tear-down
    // and join again only when its components register), so physics has no pairs to look at again
    // and the walk over the whole tree that telling it would cost is left out.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AttachTo(Node? parent, int index, bool newAncestry = true)
    {
        _parent = parent;
        var list = parent is null ? Owner.Roots : parent._children;
        if (index < 0 || index > list.Count) list.Add(this); else list.Insert(index, this);
        Moved();
        // Colliders never enter triggers of their own line, so a new ancestry can change their pairs.
        if (newAncestry) Owner.Runtime?.NodeWatcher?.AncestryChanged(this);
    }

    internal void Detach()
    {
        if (_parent is null) Owner.Roots.Remove(this); else _parent._children.Remove(this);
        _parent = null;
        Moved();
    }

    // Detach for a caller that knows where in its parent's list (or the root list) the node stands:
    // a walk taking many nodes out of one list, from its end, removes each without searching for it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void DetachAt(int index)
    {
        var list = _parent is null ? Owner.Roots : _parent._children;
        if ((uint)index >= (uint)list.Count || !ReferenceEquals(list[index], this))
            throw new InvalidOperationException($"'{Name}' is not at {index} in its parent's list.");
        list.RemoveAt(index);
        _parent = null;
        Moved();
    }

    /// <summary>True when <paramref name="other"/> is this node or lies below it.</summary>
    public bool IsSelfOrDescendant(Node other)
    {
        for (var n = other; n is not null; n = n._parent)
            if (n == this) return true;
        return false;
    }

    /// <summary>The first descendant (depth-first) with the given name, or null.</summary>
    public Node? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var deeper = c.Find(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    // ---------------------------------------------------------------- activation

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this node and all its ancestors are active: only then is it stepped and drawn.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Sets the node's own active flag. Deactivating stops the frame tasks its components host.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Sets the hierarchy flag from the parent without hooks (a fresh clone, before its components join).</summary>
    internal void InitActiveInHierarchy() => _activeInHierarchy = _activeSelf && (_parent?._activeInHierarchy ?? true);

    internal void RefreshActiveInHierarchy()
    {
        var now = _activeSelf && (_parent?._activeInHierarchy ?? true);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (!now)
        {
            DeactivationCount++;
            Runtime?.NoteMaybeStopped();
        }
        else if (Runtime is { } runtime)
            foreach (var c in _components) runtime.MayStep(c);
        foreach (var c in _components) c.ActiveInHierarchyChanged(now);
        foreach (var child in _children) child.RefreshActiveInHierarchy();
    }

    // ---------------------------------------------------------------- components

    /// <summary>
    /// Adds a component. In a running scene its created hook fires at once (while a scene is being
    /// built, after the build, in creation order); on a template node no hook ever fires.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    /// <summary>Adds a component and sets it up with <paramref name="init"/> before its created hook fires.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        c.Bind(this);
        init(c);
        _components.Add(c);
        Owner.ComponentAdded(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        Owner.ComponentAdded(c);
    }

    internal void RemoveComponentInstance(Component c) => _components.Remove(c);

    /// <summary>Puts an already bound clone on this node without registering it yet.</summary>
    internal void AddComponentSilently(Component c) => _components.Add(c);

    /// <summary>The first component of type <typeparamref name="T"/> on this node, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this node or below it (depth-first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this node and below it to <paramref name="into"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(into);
    }

    // ---------------------------------------------------------------- transform

    /// <summary>Position relative to the parent, in the parent's units.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Moved(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Moved(); }
    }

    /// <summary>Scale relative to the parent (1 = authored size).</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Moved(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360); read-after-set is exact.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localRotation == _lastLocalEulerRotation ? _lastLocalEuler : Euler.FromQuaternion(_localRotation);
        set
        {
            LocalRotation = Euler.ToQuaternion(value);
            _lastLocalEuler = value;
            _lastLocalEulerRotation = _localRotation;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360); read-after-set is exact.</summary>
    public Vector3 EulerAngles
    {
        get
        {
            if (_parent is null) return LocalEulerAngles;
            var world = Rotation;
            return world == _lastWorldEulerRotation ? _lastWorldEuler : Euler.FromQuaternion(world);
        }
        set
        {
            if (_parent is null) { LocalEulerAngles = value; return; }
            Rotation = Euler.ToQuaternion(value);
            // Under a parent the world turn is rebuilt from two quaternions, so without this a
            // designer's (10, 200, 30) would read back as an equivalent but different triple.
            _lastWorldEuler = value;
            _lastWorldEulerRotation = Rotation;
        }
    }

    /// <summary>
    /// The local-to-world matrix (System.Numerics row-vector convention: v' = v × M). Cached: it is
    /// worked out again only after this node or an ancestor moved, was reparented or rescaled.
    /// </summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty) RefreshWorld();
            return _worldMatrix;
        }
    }

    private void RefreshWorld()
    {
        // Scale, turn and move composed in place, without the two full matrix products a node that
        // multiplying the three matrices takes. The numbers are the product's bit for bit: each of
        // its sums is one scaled term plus zeros, and among those zeros is always a +0, so a zero
        // result comes out +0; adding 0f does the same here (a recorded run replays only so).
        var m = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        var t = _localPosition;
        var local = new Matrix4x4(
            m.M11 * s.X + 0f, m.M12 * s.X + 0f, m.M13 * s.X + 0f, 0f,
            m.M21 * s.Y + 0f, m.M22 * s.Y + 0f, m.M23 * s.Y + 0f, 0f,
            m.M31 * s.Z + 0f, m.M32 * s.Z + 0f, m.M33 * s.Z + 0f, 0f,
            t.X + 0f, t.Y + 0f, t.Z + 0f, 1f);
        if (_parent is null)
        {
            _worldMatrix = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _worldMatrix = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _lossyScale = _parent.LossyScale * _localScale;
        }
        _worldDirty = false;
    }

    /// <summary>World position in world units.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation (cached with the world matrix).</summary>
    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (_worldDirty) RefreshWorld();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>The product of the scales from the root down to this node (ignores skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent is null) return _localScale;
            if (_worldDirty) RefreshWorld();
            return _lossyScale;
        }
    }

    /// <summary>The node's right axis (local +x) in world space, unit length.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The node's up axis (local +y) in world space, unit length.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The node's forward axis (local +z) in world space, unit length.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Moves the node by <paramref name="delta"/> given along its own axes (world units).</summary>
    public void Translate(Vector3 delta) => Position += Vector3.Transform(delta, Rotation);

    /// <summary>Moves the node by <paramref name="delta"/> given in world axes.</summary>
    public void TranslateWorld(Vector3 delta) => Position += delta;

    /// <summary>Turns the node about its own axes by Euler angles in degrees (yaw · pitch · roll).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Euler.ToQuaternion(eulerDegrees);

    /// <summary>Turns the node so that its forward axis points at <paramref name="worldTarget"/>, up toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = QuaternionX.LookRotation(dir, worldUp);
    }

    /// <summary>Turns the node so that its forward axis points at <paramref name="worldTarget"/> with world up.</summary>
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    /// <summary>Converts a point from this node's space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Colliders on this node; physics hears about its moves only while there are some.</summary>
    internal int ColliderCount { get; set; }

    private void Moved() => MarkWorldDirty();

    // Marks this subtree's world poses stale and tells physics about every node in it that
    // carries a collider, so only moved colliders are posed again.
    private void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        if (ColliderCount > 0) Owner.Runtime?.NodeWatcher?.NodeMoved(this);
        for (var i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
    }

    /// <summary>Copies the transform and flags of <paramref name="source"/> (used when cloning).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void CopyStateFrom(Node source)
    {
        Name = source.Name;
        Tag = source.Tag;
        _layer = source._layer;
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        _worldDirty = true;
        _activeSelf = source._activeSelf;
        _lastLocalEuler = source._lastLocalEuler;
        _lastLocalEulerRotation = source._lastLocalEulerRotation;
        _lastWorldEuler = source._lastWorldEuler;
        _lastWorldEulerRotation = source._lastWorldEulerRotation;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void MarkDestroyedTree()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        DeactivationCount++;
        foreach (var c in _components) c.MarkDestroyed();
        foreach (var child in _children) child.MarkDestroyedTree();
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
