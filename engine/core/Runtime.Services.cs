namespace TrayRunner.Engine;

// The service table: the core knows nodes, components and the order of a frame's phases, and the
// parts built on it (physics, the interface's event system, render targets) install themselves here
// and take part in a phase through IPhaseStep. They are reached through extension properties
// declared beside each of them (runtime.Physics, runtime.Events, runtime.RenderTargets).
public sealed partial class Runtime
{
    // A handful of services, looked up by type: a short scan beats a table at this size.
    private readonly List<object> _services = new(4);
    private readonly List<IPhaseStep>?[] _phaseSteps = new List<IPhaseStep>?[FrameTimings.Count];

    /// <summary>
    /// Installs <paramref name="service"/> for the runtime's life; it is found by its type from now on.
    /// A second service of the same type is a mistake and throws.
    /// </summary>
    public void AddService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (FindService<T>() is not null)
            throw new InvalidOperationException($"The runtime has a {typeof(T).Name} already.");
        _services.Add(service);
    }

    /// <summary>The installed service of type <typeparamref name="T"/>, or null when none was installed.</summary>
    public T? FindService<T>() where T : class
    {
        var services = _services;
        for (var i = 0; i < services.Count; i++)
            if (services[i] is T found) return found;
        return null;
    }

    /// <summary>
    /// The installed service of type <typeparamref name="T"/>; when there is none, throws a message
    /// that names <paramref name="what"/> and says how a runtime gets one.
    /// </summary>
    public T GetService<T>(string what) where T : class =>
        FindService<T>() ?? throw new InvalidOperationException(
            $"This runtime has no {what}: make it with Runtime.Create, which installs the engine's services, or install one.");

    /// <summary>
    /// Runs <paramref name="step"/> in <paramref name="phase"/> of every frame from now on, after the
    /// runtime's own work in that phase; steps added to one phase run in the order added.
    /// </summary>
    public void AddPhaseStep(FramePhase phase, IPhaseStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if ((uint)phase >= (uint)_phaseSteps.Length) throw new ArgumentOutOfRangeException(nameof(phase), phase, "Not a phase of the frame.");
        (_phaseSteps[(int)phase] ??= new List<IPhaseStep>(1)).Add(step);
    }

    private void RunPhaseSteps(FramePhase phase, float dt)
    {
        var steps = _phaseSteps[(int)phase];
        if (steps is null) return;
        for (var i = 0; i < steps.Count; i++) steps[i].RunPhase(this, dt);
    }

    // The scene is gone: the services that keep state about it let go of it, in the order installed.
    private void TellSceneUnloaded()
    {
        for (var i = 0; i < _services.Count; i++)
            if (_services[i] is ISceneListener listener) listener.SceneUnloaded();
    }
}
