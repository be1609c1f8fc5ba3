namespace TrayRunner.Engine;

/// <summary>
/// The runtime as the game runs it. The core's <see cref="Runtime"/> is the scene graph and the
/// frame loop; the parts built on it install themselves into it here, so the core never names them.
/// </summary>
public static class StandardRuntime
{
    extension(Runtime)
    {
        /// <summary>
        /// A runtime with the engine's services installed: the physics world (stepped in the physics
        /// phase), the interface's event system (fed the pointer in the input phase) and the render targets.
        /// </summary>
        public static Runtime Create(RuntimeOptions? options = null)
        {
            var runtime = Runtime.Bare(options);
            PhysicsWorld.Install(runtime);
            EventSystem.Install(runtime);
            RenderTargets.Install(runtime);
            return runtime;
        }
    }
}
