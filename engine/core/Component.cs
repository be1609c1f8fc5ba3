using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace TrayRunner.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. The runtime calls the hooks in the order written
/// down in <see cref="Runtime.Step"/>; a component reaches the runtime's services through the
/// inherited properties (and the physics world through <c>Physics</c>, declared beside it), never
/// through statics. A component that wants to hear of trigger overlaps implements <c>ITriggerListener</c>.
/// </summary>
// Every component type keeps its methods and fields through trimming: the engine finds the hooks
// a type overrides and the fields it clones and hashes from the type itself.
[DynamicallyAccessedMembers(ComponentMembers.Kept)]
public abstract class Component
{
    private Node? _node;
    private bool _enabled = true;

    /// <summary>The node this component hangs on.</summary>
    public Node Node => _node ?? NotOnANode();

    /// <summary>
    /// Switch for the per-frame and late per-frame steps (and the first-frame step until it has run).
    /// Frame tasks the component started keep running while it is switched off.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_node?.Runtime is { } runtime)
            {
                if (value) runtime.MayStep(this);
                else runtime.NoteMaybeStopped();
            }
            EnabledChanged();
        }
    }

    /// <summary>True once destroyed (directly, or with its node).</summary>
    public bool IsDestroyed { get; private set; }

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool Registered { get; set; }
    // Waiting in the runtime's list of components to look at for their first-frame step.
    internal bool StartQueued { get; set; }
    // Set at registration from the type's hooks: false when starting it would change nothing.
    internal bool TakesSteps { get => Has(StepFlags.NoSteps) == false; set => Set(StepFlags.NoSteps, !value); }
    // Whether its type has per-frame and late steps, and whether it is in the runtime's lists of them now.
    internal bool TakesUpdate { get => Has(StepFlags.TakesUpdate); set => Set(StepFlags.TakesUpdate, value); }
    internal bool TakesLateUpdate { get => Has(StepFlags.TakesLateUpdate); set => Set(StepFlags.TakesLateUpdate, value); }
    internal bool InUpdaters { get => Has(StepFlags.InUpdaters); set => Set(StepFlags.InUpdaters, value); }
    internal bool InLateUpdaters { get => Has(StepFlags.InLateUpdaters); set => Set(StepFlags.InLateUpdaters, value); }
    // Asked to be left out of the per-frame steps until woken.
    internal bool UpdatesAsleep { get => Has(StepFlags.Asleep); private set => Set(StepFlags.Asleep, value); }

    // The runtime's bookkeeping of the steps in one byte: a street holds thousands of components.
    [Flags]
    private enum StepFlags : byte
    {
        NoSteps = 1,
        TakesUpdate = 2,
        TakesLateUpdate = 4,
        InUpdaters = 8,
        InLateUpdaters = 16,
        Asleep = 32,
    }

    private StepFlags _stepFlags;

    private bool Has(StepFlags f) => (_stepFlags & f) != 0;

    private void Set(StepFlags f, bool on) => _stepFlags = on ? _stepFlags | f : _stepFlags & ~f;
    // Creation order in the runtime: first-frame steps run in it.
    internal long Serial { get; set; }

    // ------------------------------------------------------------------ hooks

    /// <summary>Fires once when the component enters a running scene (added, or cloned from a template).</summary>
    protected virtual void OnCreated() { }

    /// <summary>Fires once, at the start of the first frame after creation in which the component is enabled and its node active.</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>Fires every frame while enabled and active, after physics and before frame tasks resume.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Fires every frame while enabled and active, after the frame tasks' next-frame and seconds waits.</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>
    /// Leaves this component out of the per-frame steps (<see cref="OnUpdate"/>) from the next one
    /// on, until <see cref="WakeUpdates"/>: for a component whose step has nothing to do until
    /// something wakes it (a particle burst with nothing alive). Its late steps go on.
    /// </summary>
    protected void SleepUpdates()
    {
        if (UpdatesAsleep) return;
        UpdatesAsleep = true;
        _node?.Runtime?.NoteAsleep();
    }

    /// <summary>
    /// Takes a sleeping component's per-frame steps up again: during a frame's per-frame steps it
    /// takes its step of that frame if its turn, by creation order, has not gone by yet.
    /// </summary>
    protected void WakeUpdates()
    {
        if (!UpdatesAsleep) return;
        UpdatesAsleep = false;
        _node?.Runtime?.MayStep(this);
    }

    /// <summary>Engine hook: the component has joined a running scene (before its created hook).</summary>
    internal virtual void Attached() { }

    /// <summary>Engine hook: the component is leaving the scene (destroyed, or the scene unloaded).</summary>
    internal virtual void Detached() { }

    /// <summary>Engine hook: its node became active or inactive in the hierarchy.</summary>
    internal virtual void ActiveInHierarchyChanged(bool active) { }

    /// <summary>Engine hook: <see cref="Enabled"/> changed.</summary>
    internal virtual void EnabledChanged() { }

    /// <summary>
    /// Fires on a fresh clone, after its fields were copied and remapped and before it joins the
    /// scene: reset per-instance state that must not be shared with the template.
    /// </summary>
    protected virtual void OnCloned() { }

    /// <summary>
    /// Fires instead of <see cref="OnCloned"/> when a clone kept from an earlier scene with its
    /// components (one parked and never switched on: <see cref="Runtime.KeepClonesAtUnload"/>) joins
    /// a scene again, before it is registered and created anew. By default the same reset; a
    /// component whose copied hook made tables that nothing writes before its first frame may keep them.
    /// </summary>
    protected virtual void OnRejoined() => OnCloned();

    // ------------------------------------------------------------------ services

    /// <summary>The runtime whose scene holds this component.</summary>
    public Runtime Runtime => Node.Runtime ?? NotInAScene();

    // The throws live apart, so the two getters above stay small enough to be inlined into every
    // component's reach for its node, clock, input or physics.
    [DoesNotReturn]
    private Node NotOnANode() => throw new InvalidOperationException($"{GetType().Name} is not on a node.");

    [DoesNotReturn]
    private Runtime NotInAScene() => throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}' is not in a running scene.");

    /// <summary>Frame time and the game clock.</summary>
    public FrameClock Time => Runtime.Time;

    /// <summary>The random source.</summary>
    public IRandomSource Random => Runtime.Random;

    /// <summary>This frame's input snapshot.</summary>
    public InputSnapshot Input => Runtime.Input;

    /// <summary>The error log.</summary>
    public ILog Log => Runtime.Log;

    /// <summary>The persistent settings store.</summary>
    public ISettingsStore Settings => Runtime.Settings;

    /// <summary>The scene list and scene loading.</summary>
    public SceneManager Scenes => Runtime.Scenes;

    /// <summary>Templates by resource path.</summary>
    public ResourceRegistry Resources => Runtime.Resources;

    /// <summary>The screen (window) size.</summary>
    public ScreenInfo Screen => Runtime.Screen;

    /// <summary>Application-wide settings (frame rate, vertical sync, platform).</summary>
    public AppSettings App => Runtime.App;

    // ------------------------------------------------------------------ helpers

    /// <summary>Starts <paramref name="routine"/> as a frame task hosted by this component; its first step runs now.</summary>
    public FrameTask StartTask(IEnumerator<Wait> routine) => Runtime.StartTask(this, routine);

    /// <summary>Clones <paramref name="template"/> into the scene, under <paramref name="parent"/> if given.</summary>
    public Node Instantiate(Template template, Node? parent = null) => Runtime.Instantiate(template, parent);

    /// <summary>Asks for <paramref name="node"/> to be destroyed at the end of this frame.</summary>
    public void Destroy(Node node) => Runtime.Destroy(node);

    /// <summary>Asks for <paramref name="component"/> to be destroyed at the end of this frame.</summary>
    public void Destroy(Component component) => Runtime.Destroy(component);

    /// <summary>The first component of type <typeparamref name="T"/> on this component's node.</summary>
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    // ------------------------------------------------------------------ engine internals

    internal void Bind(Node node) => _node = node;

    internal void InvokeCreated() => OnCreated();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeCloned() => OnCloned();
    internal void InvokeRejoined() => OnRejoined();

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
    }

    // Called for every component a load clones or takes back: optimised at once (see Runtime.Cloning).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._node = null;
        copy.IsDestroyed = false;
        copy.Created = false;
        copy.Started = false;
        copy.Registered = false;
        copy.StartQueued = false;
        copy.InUpdaters = false;
        copy.InLateUpdaters = false;
        copy.UpdatesAsleep = false;
        return copy;
    }

    // A kept clone's component about to join a scene again: back to the flags a fresh copy of
    // the template's component (source) has, so it is registered, created and started like one.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ResetForReuse(Component source)
    {
        _enabled = source._enabled;
        IsDestroyed = false;
        Created = false;
        Started = false;
        Registered = false;
        StartQueued = false;
        // Registration puts it back into the step lists; a sleep from the last scene does not carry over.
        InUpdaters = false;
        InLateUpdaters = false;
        UpdatesAsleep = false;
    }

    /// <summary>True when the component should take per-frame steps now.</summary>
    internal bool IsLive => Started && IsSwitchedOn;

    // Switched on, on a live active node: all it needs to step, once started, with nothing else happening.
    internal bool IsSwitchedOn => _enabled && !IsDestroyed && _node is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} on '{_node?.Name}'";
}
