namespace TrayRunner.Engine;

/// <summary>
/// The runtime's render targets: which render texture reads of the screen go to. One per runtime,
/// a service installed with the render model (<c>runtime.RenderTargets</c>), so tests stay apart.
/// </summary>
public sealed class RenderTargets
{
    /// <summary>The render texture that reads of the screen go to, or null for the window itself.</summary>
    public RenderTexture? Active { get; set; }

    /// <summary>Installs the render model into <paramref name="runtime"/>: its render targets, and cloning of renderer and material lists.</summary>
    internal static RenderTargets Install(Runtime runtime)
    {
        // A component's lists of renderers or materials are copied for its clone like the engine's other lists.
        CloneCollections.RegisterList<Renderer>();
        CloneCollections.RegisterList<Material>();
        var targets = new RenderTargets();
        runtime.AddService(targets);
        return targets;
    }
}

/// <summary>The render model's part of a runtime, as the runtime and the game's code name it.</summary>
public static class RenderAccess
{
    extension(Runtime runtime)
    {
        /// <summary>Which render texture reads of the screen go to (installed by <c>Runtime.Create</c>).</summary>
        public RenderTargets RenderTargets => runtime.GetService<RenderTargets>("render targets");

        /// <summary>The render texture that reads of the screen go to, or null for the window itself.</summary>
        public RenderTexture? ActiveRenderTarget
        {
            get => runtime.RenderTargets.Active;
            set => runtime.RenderTargets.Active = value;
        }
    }
}
