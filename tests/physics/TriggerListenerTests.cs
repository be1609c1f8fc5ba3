/*
 * Checks which components are told when a collider enters a trigger, using one trigger node that
 * carries several listeners and one listener on a node elsewhere. The runner starts outside and is
 * moved in after the first step, so a single entry is handed out while one listener is disabled
 * and another throws.
 */
using System.Numerics;
using TrayRunner.Engine;
using Xunit;

namespace TrayRunner.Tests;

/// <summary>Who on a trigger's node hears of an entry: the live components that listen for it.</summary>
public class TriggerListenerTests
{
    private sealed class Thrower : Component, ITriggerListener
    {
        void ITriggerListener.OnTriggerEntered(Collider other) => throw new InvalidOperationException("spilled");
    }

    [Fact]
    public void Entry_ReachesEveryLiveListenerOnTheTriggersNode_AndAFailingOneIsLoggedNotFatal()
    {
        var rt = new TestRuntime();
        EntryLog before = null!, after = null!, switchedOff = null!, elsewhere = null!;
        SphereCollider runner = null!;
        rt.Build(r =>
        {
            var trigger = r.Box("trigger", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).Node;
            before = trigger.AddComponent<EntryLog>();
            // Placed between two logs, so the exception must not keep the entry from either of
            // them, whichever is called first.
            trigger.AddComponent<Thrower>();
            after = trigger.AddComponent<EntryLog>();
            switchedOff = trigger.AddComponent<EntryLog>();
            // On another node: an entry into the trigger is none of its business.
            elsewhere = r.CreateNode("bystander").AddComponent<EntryLog>();
            runner = r.Sphere("runner", new Vector3(0, 0, -10), 0.3f);
        });
        rt.Step();
        // Switched off before the runner arrives, so its empty log shows that Enabled is respected
        // at the entry.
        switchedOff.Enabled = false;

        runner.Node.Position = Vector3.Zero;
        rt.Step();

        Assert.Equal(["runner"], before.Entries);
        Assert.Equal(["runner"], after.Entries);
        Assert.Empty(switchedOff.Entries);
        Assert.Empty(elsewhere.Entries);
        Assert.Contains(rt.Log.Errors, m => m.Contains("trigger hook") && m.Contains("spilled"));
    }
}
