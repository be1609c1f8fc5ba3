using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrayRunner.Engine;

namespace TrayRunner.Bench;

/// <summary>
/// One frame of the core loop in a steady state: 2,000 nodes, each with a per-frame component doing
/// a little transform work, and 500 live frame tasks spread over the waits the game uses (next
/// frame, seconds, end of frame, and waiting on a nested task). One operation is one
/// <see cref="Runtime.Step"/>, so the allocation column reads bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private const int Nodes = 2_000;
    private const int TasksPerKind = 125;
    private const float Dt = 1f / 60f;

    private Runtime _withTasks = null!;
    private Runtime _withoutTasks = null!;

    /// <summary>Drifts and turns its node every frame, as the street props and pickups do.</summary>
    private sealed class Spinner : Component
    {
        public float Speed;
        public int TaskKind = -1;

        protected override void OnFirstFrame()
        {
            switch (TaskKind)
            {
                case 0: StartTask(NextFrames()); break;
                case 1: StartTask(Seconds()); break;
                case 2: StartTask(EndsOfFrame()); break;
                case 3: StartTask(Parent()); break;
            }
        }

        protected override void OnUpdate()
        {
            var n = Node;
            n.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
            var p = n.LocalPosition;
            p.Y = MathF.Sin(Time.Time + Speed) * 0.1f;
            n.LocalPosition = p + n.Forward * (0.01f * Time.DeltaTime);
        }

        private IEnumerator<Wait> NextFrames()
        {
            while (true) yield return null;
        }

        private IEnumerator<Wait> Seconds()
        {
            while (true) yield return Wait.Seconds(0.05f + Speed * 0.001f);
        }

        private IEnumerator<Wait> EndsOfFrame()
        {
            while (true) yield return Wait.EndOfFrame;
        }

        // The parent waits on a child that never ends, so nothing is started in the steady state.
        private IEnumerator<Wait> Parent()
        {
            yield return StartTask(Child());
        }

        private IEnumerator<Wait> Child()
        {
            while (true)
            {
                yield return null;
                yield return Wait.Seconds(0.02f);
                yield return Wait.EndOfFrame;
            }
        }
    }

    private static Runtime Make(bool tasks)
    {
        var rt = Runtime.Create();
        rt.Build(r =>
        {
            for (var i = 0; i < Nodes; i++)
            {
                var n = r.CreateNode("prop");
                n.Position = new Vector3(i % 40, 0, i / 40);
                var kind = tasks && i < 4 * TasksPerKind ? i % 4 : -1;
                n.AddComponent<Spinner>(s => { s.Speed = 10 + i % 17; s.TaskKind = kind; });
            }
        });
        // Let every list reach its working size before measuring.
        for (var i = 0; i < 300; i++) rt.Step(Dt);
        return rt;
    }

    [GlobalSetup]
    public void Setup()
    {
        _withTasks = Make(tasks: true);
        _withoutTasks = Make(tasks: false);
        if (_withTasks.LiveTaskCount < 3 * TasksPerKind)
            throw new InvalidOperationException($"Only {_withTasks.LiveTaskCount} tasks are live.");
    }

    /// <summary>2,000 per-frame components and 500 waiting tasks.</summary>
    [Benchmark]
    public void StepWithTasks() => _withTasks.Step(Dt);

    /// <summary>The same scene without tasks, to show what the tasks cost side by side.</summary>
    [Benchmark(Baseline = true)]
    public void StepWithoutTasks() => _withoutTasks.Step(Dt);
}
