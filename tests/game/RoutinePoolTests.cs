using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class RoutinePoolTests
{
    /// <summary>Only hosts the tasks under test.</summary>
    private sealed class Host : Component;

    private static (TestRuntime Rt, Host Host, Node Obj) Make()
    {
        var rt = new TestRuntime();
        Host host = null!;
        Node obj = null!;
        rt.Build(r =>
        {
            host = r.CreateNode("Host").AddComponent<Host>();
            obj = r.CreateNode("Obj");
        });
        rt.Step();
        return (rt, host, obj);
    }

    // However its task ends, a pooled routine goes back once, and the next run starts from the top:
    // a second pop after one stopped halfway grows from the curve's start again.
    [Theory]
    [InlineData("ends")]
    [InlineData("host switched off")]
    [InlineData("host destroyed")]
    public void PooledPop_TaskEndsOrIsStopped_ComesBackOnceAndRunsAfreshNextTime(string how)
    {
        var (rt, host, obj) = Make();
        var pool = new TweenPool<PopObjTween>(1);
        var curve = Curve.Linear(0f, 0f, 1f, 1f);

        var task = host.StartTask(ExtensionMethod.PopObj(pool, obj, curve, 10f, 0f, 0f, true));
        rt.Step(2);
        var midway = obj.LocalScale.X;
        switch (how)
        {
            case "ends": rt.Step(10); break;
            case "host switched off": host.Node.SetActive(false); rt.Step(); break;
            case "host destroyed": rt.Runtime.Destroy(host.Node); rt.Step(); break;
        }

        Assert.True(task.IsDone);
        Assert.Equal(1, pool.IdleCount);
        Assert.InRange(midway, 0.01f, 0.99f);

        // The one routine again, for an object of its own, on a live host.
        var (rt2, host2, obj2) = Make();
        var again = ExtensionMethod.PopObj(pool, obj2, curve, 10f, 0f, 0f, true);
        host2.StartTask(again);
        Assert.Equal(0, pool.IdleCount);
        rt2.Step();
        Assert.InRange(obj2.LocalScale.X, 0.01f, midway + 0.01f);
        rt2.Step(10);
        Assert.Equal(Vector3.One, obj2.LocalScale);
        Assert.Equal(1, pool.IdleCount);
    }

    [Fact]
    public void PooledRoutine_DisposedTwice_IsHandedOutOnce()
    {
        var pool = new TweenPool<PopObjTween>(1);
        var r = pool.Run(PopObjTween.Script, new FrameClock(), default);
        r.Dispose();
        r.Dispose();

        var first = pool.Run(PopObjTween.Script, new FrameClock(), default);
        var second = pool.Run(PopObjTween.Script, new FrameClock(), default);

        Assert.Same(r, first);
        Assert.NotSame(first, second);
    }

    // Reserved while a level loads, as many runs at once as there are items to fly take no new routine.
    [Theory]
    [InlineData(1, 12)]
    [InlineData(8, 24)]
    [InlineData(30, 24)]
    public void Reserve_ThenThatManyTakenAtOnce_AllocatesNothing(int made, int reserved)
    {
        var pool = new RoutinePool<TweenRoutine<PopObjTween>>(made);
        pool.Reserve(reserved);
        var idle = pool.IdleCount;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < reserved; i++) pool.Take();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Math.Max(made, reserved), idle);
        Assert.Equal(0, allocated);
    }
}
