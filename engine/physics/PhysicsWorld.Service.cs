namespace TrayRunner.Engine;

// The physics world as one of the runtime's services: installed once per runtime, stepped in the
// physics phase, emptied when the scene goes, and the one who tells components of trigger entries.
public sealed partial class PhysicsWorld : IPhaseStep, ISceneListener
{
    /// <summary>
    /// Makes the physics world of <paramref name="runtime"/> and installs it: a service found as
    /// <c>runtime.Physics</c>, the watcher of the nodes' moves, and the step of the physics phase.
    /// </summary>
    internal static PhysicsWorld Install(Runtime runtime)
    {
        // A component's list of colliders is copied for its clone like the engine's other lists.
        CloneCollections.RegisterList<Collider>();
        var world = new PhysicsWorld(runtime);
        runtime.AddService(world);
        runtime.AddPhaseStep(FramePhase.Physics, world);
        return world;
    }

    void IPhaseStep.RunPhase(Runtime runtime, float dt) => Step(dt);

    void ISceneListener.SceneUnloaded() => Reset();
}

/// <summary>The physics world as the runtime and its components name it.</summary>
public static class PhysicsAccess
{
    extension(Runtime runtime)
    {
        /// <summary>The physics world of the loaded scene (installed by <c>Runtime.Create</c>).</summary>
        public PhysicsWorld Physics => runtime.GetService<PhysicsWorld>("physics world");

        /// <summary>Calls the trigger-entered hook of every live trigger listener on <paramref name="triggerNode"/>.</summary>
        internal void RaiseTriggerEntered(Node triggerNode, Collider other)
        {
            var comps = triggerNode.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ITriggerListener listener) continue;
                var c = comps[i];
                if (!c.IsLive) continue;
                try
                {
                    listener.OnTriggerEntered(other);
                }
                catch (Exception e)
                {
                    runtime.ReportFailure(c, "trigger hook", e);
                }
            }
        }
    }

    extension(Component component)
    {
        /// <summary>The physics world of the runtime whose scene holds the component.</summary>
        public PhysicsWorld Physics => component.Runtime.Physics;
    }
}
