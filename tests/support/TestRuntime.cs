using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>A headless runtime with a capturing log and a scripted random source.</summary>
internal sealed class TestRuntime
{
    public TestRuntime(ScriptedRandom? random = null, IInputSource? input = null, ISettingsStore? settings = null, ResourceRegistry? resources = null)
    {
        Random = random ?? new ScriptedRandom();
        Runtime = Runtime.Create(new RuntimeOptions { Log = Log, Random = Random, Input = input, Settings = settings, Resources = resources });
    }

    public CapturingLog Log { get; } = new();
    public ScriptedRandom Random { get; }
    public Runtime Runtime { get; }

    /// <summary>Authors nodes; their created hooks fire when the block returns.</summary>
    public TestRuntime Build(Action<Runtime> build)
    {
        Runtime.Build(build);
        return this;
    }

    /// <summary>What the host draws between a frame's update and its end (null: nothing, as headless).</summary>
    public Action? Draw { get; set; }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds each, as a host does: update, draw, end of frame.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Update(dt);
            Draw?.Invoke();
            Runtime.EndFrame();
        }
    }
}
