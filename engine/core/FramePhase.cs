namespace TrayRunner.Engine;

/// <summary>The runtime's own phases of one frame, in the order they run (the host's drawing is not one of them).</summary>
public enum FramePhase
{
    /// <summary>A scene load asked for in the previous frame.</summary>
    SceneLoad,
    /// <summary>The input source fills the snapshot; the pointer goes to the event system.</summary>
    Input,
    /// <summary>First-frame steps of components that have not had one.</summary>
    FirstFrame,
    /// <summary>Physics: poses synced, fixed sub-steps, bodies written back, triggers.</summary>
    Physics,
    /// <summary>Per-frame steps.</summary>
    Update,
    /// <summary>Frame tasks whose next-frame or seconds wait has ended.</summary>
    Tasks,
    /// <summary>Late per-frame steps.</summary>
    LateUpdate,
    /// <summary>Frame tasks waiting for the end of the frame.</summary>
    EndOfFrameTasks,
    /// <summary>Destructions asked for during the frame.</summary>
    Destructions,
}
