using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests;

/// <summary>
/// Frames in which nothing dynamic is awake leave Jitter's step out; these pin that nothing a player
/// could see changes: triggers still catch movers between sub-steps, and a sleeping body still wakes
/// when something reaches it.
/// </summary>
public class PhysicsSleepingStepTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a falling body far away keeps Jitter stepping
    public void Step_MoverCrossesThinTriggerBetweenSubSteps_EntersWithOrWithoutJittersStep(bool bodyAwake)
    {
        var rt = new TestRuntime();
        EntryLog log = null!;
        rt.Build(r =>
        {
            var t = r.Box("trigger", new Vector3(1f, 0, 0), new Vector3(0.2f, 2, 2), trigger: true);
            log = t.Node.AddComponent<EntryLog>();
            // 1.5 units in a frame of three fixed steps: its poses after them are x = 0.5, 1 and 1.5,
            // so only the middle one touches the trigger.
            var mover = r.Sphere("mover", Vector3.Zero, 0.05f);
            mover.Node.AddComponent<Mover>(m => m.Velocity = new Vector3(30f, 0, 0));
            if (bodyAwake) r.Sphere("faller", new Vector3(50, 100, 50), 0.5f).Node.AddComponent<RigidBody>();
        });
        var physics = rt.Runtime.Physics;

        rt.Step(2, 3 * Dt);

        Assert.Equal(new[] { "mover" }, log.Entries);
        Assert.Equal(bodyAwake, physics.WorldSteps > 0);
    }

    public enum Wake { Pushed, Impulse, Lifted, Velocity }

    [Theory]
    [InlineData(Wake.Pushed)]
    [InlineData(Wake.Impulse)]
    [InlineData(Wake.Lifted)]
    [InlineData(Wake.Velocity)]
    public void Step_SleepingBodyReachedOrPushed_WakesAndMoves(Wake how)
    {
        var rt = new TestRuntime();
        BoxCollider crate = null!;
        BoxCollider pusher = null!;
        rt.Build(r =>
        {
            r.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            crate = r.Box("crate", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            crate.Node.AddComponent<RigidBody>();
            pusher = r.Box("pusher", new Vector3(-3, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        });
        var physics = rt.Runtime.Physics;
        rt.Step(240, Dt);
        Assert.False(crate.Body!.IsActive, "the crate settled and slept before the test");
        var rest = crate.Node.Position;
        var stepsBefore = physics.WorldSteps;
        rt.Step(30, Dt);
        Assert.Equal(stepsBefore, physics.WorldSteps); // asleep: Jitter's step is left out
        Assert.Equal(rest, crate.Node.Position);

        var rb = crate.Node.GetComponent<RigidBody>()!;
        switch (how)
        {
            case Wake.Pushed:
                pusher.Node.AddComponent<Mover>(m => m.Velocity = new Vector3(2f, 0, 0));
                break;
            case Wake.Impulse:
                rb.AddForce(new Vector3(1.5f, 0, 0), ForceMode.Impulse);
                break;
            case Wake.Lifted:
                crate.Node.Position = rest + new Vector3(0, 1, 0);
                break;
            case Wake.Velocity:
                rb.Velocity = new Vector3(3f, 0, 0);
                break;
        }
        rt.Step(120, Dt);

        var at = crate.Node.Position;
        if (how == Wake.Lifted) Assert.True(at.Y < rest.Y + 0.1f, $"fell back to the ground, at {at}");
        else Assert.True(at.X > rest.X + 0.3f, $"moved along +x, from {rest} to {at}");
    }
}
