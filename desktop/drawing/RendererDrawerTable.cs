using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// Which drawer draws which kind of renderer, registered once at start-up: a new kind of renderer
/// needs a drawer registered here, and nothing else in the scene drawer changes. A kind registered
/// without a drawer is drawn by a pass of its own (particles, from their systems). A kind derived
/// from a registered one is drawn by its base's drawer. Look-ups after the first of each type cost
/// one dictionary probe and allocate nothing.
/// </summary>
internal sealed class RendererDrawerTable
{
    private readonly Dictionary<Type, IRendererDrawer?> _byType = new();
    private readonly ILog _log;

    public RendererDrawerTable(ILog log) => _log = log;

    /// <summary>Renderers of kind <typeparamref name="T"/> go to <paramref name="drawer"/>.</summary>
    public void Register<T>(IRendererDrawer drawer) where T : Renderer => _byType[typeof(T)] = drawer;

    /// <summary>Renderers of kind <typeparamref name="T"/> are drawn by a pass of their own, not through this table.</summary>
    public void DrawnElsewhere<T>() where T : Renderer => _byType[typeof(T)] = null;

    /// <summary>The drawer for <paramref name="renderer"/>'s kind; null when it is drawn elsewhere or by nobody.</summary>
    public IRendererDrawer? For(Renderer renderer)
    {
        var type = renderer.GetType();
        return _byType.TryGetValue(type, out var drawer) ? drawer : Resolve(type);
    }

    // First meeting of a type: inherit the nearest registered base's drawer, or say once that it is not drawn.
    private IRendererDrawer? Resolve(Type type)
    {
        for (var t = type.BaseType; t is not null && t != typeof(Renderer); t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out var inherited)) continue;
            _byType[type] = inherited;
            return inherited;
        }
        _byType[type] = null;
        _log.Warning($"No drawer for renderers of kind {type.Name}: they are not drawn.");
        return null;
    }
}
