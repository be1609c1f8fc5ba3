namespace TrayRunner.Engine;

/// <summary>
/// A runtime service (see <see cref="Runtime.AddService{T}"/>) that keeps state about the loaded
/// scene and must let go of it when the scene goes, as the physics world drops its bodies.
/// </summary>
public interface ISceneListener
{
    /// <summary>Fires when everything loaded has been destroyed and its frame tasks dropped, before the next scene is built.</summary>
    void SceneUnloaded();
}
