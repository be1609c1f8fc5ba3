using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// One frame of a street full of characters: 60 crowd members spread over all their states and
/// variants, 20 passers-by and 20 monkeys, half of them switching state every half second so
/// cross-fades run all the time. One operation is one <see cref="Runtime.Step"/>, so the allocation
/// column reads bytes per frame; the baseline is the same figures with animators that only hold
/// parameters, which shows what posing costs.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private const float Dt = 1f / 60f;

    private Runtime _animated = null!;
    private Runtime _still = null!;

    /// <summary>Flips its figure's state flag on a beat, so states change and fade in the steady state.</summary>
    private sealed class Flipper : Component
    {
        public string Flag = AnimParam.IsCheer;
        public float Period = 0.5f;
        private Animator? _animator;
        private float _left;

        protected override void OnFirstFrame() => _animator = Node.GetComponent<Animator>();

        protected override void OnUpdate()
        {
            _left -= Time.DeltaTime;
            if (_left > 0f || _animator is null) return;
            _left = Period;
            _animator.SetBool(Flag, !_animator.GetBool(Flag));
        }
    }

    internal static Runtime Make(bool animate)
    {
        var rt = Runtime.Create();
        rt.Build(r =>
        {
            var p = new Palette();
            var street = r.CreateNode("Street");
            string[] crowdFlags = ["", AnimParam.IsWalk, AnimParam.IsCheer, AnimParam.IsAngry];
            for (var i = 0; i < 100; i++)
            {
                var spot = street.CreateChild("Spot");
                spot.LocalPosition = new Vector3(i % 10, 0, i / 10);
                Node figure;
                string flag;
                if (i < 60)
                {
                    figure = CrowdFigure.Build(spot, p, i);
                    flag = crowdFlags[i % crowdFlags.Length];
                }
                else if (i < 80)
                {
                    figure = PasserbyFigure.Build(spot, p, i);
                    flag = AnimParam.IsSorry;
                }
                else
                {
                    figure = MonkeyFigure.Build(spot, p);
                    flag = AnimParam.IsJump;
                }
                var animator = figure.GetComponent<Animator>()!;
                if (!animate) animator.Controller = null;
                animator.SetFloat(AnimParam.BlendVal, i % 3 * 0.5f);
                if (flag.Length == 0) continue;
                if (i % 2 == 0) animator.SetBool(flag, true);
                else figure.AddComponent<Flipper>(f => { f.Flag = flag; f.Period = 0.3f + i % 5 * 0.1f; });
            }
        });
        // Let every figure bind its joints and every list reach its working size before measuring.
        for (var i = 0; i < 300; i++) rt.Step(Dt);
        return rt;
    }

    /// <summary>Bytes allocated on this thread per frame over <paramref name="frames"/> steady frames.</summary>
    internal static double BytesPerFrame(Runtime rt, int frames = 600)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) rt.Step(Dt);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    [GlobalSetup]
    public void Setup()
    {
        _animated = Make(animate: true);
        _still = Make(animate: false);
        Console.WriteLine($"// animated street: {BytesPerFrame(_animated):0.##} bytes allocated per frame");
    }

    /// <summary>100 animated figures, half of them changing state.</summary>
    [Benchmark]
    public void StepAnimated() => _animated.Step(Dt);

    /// <summary>The same figures, their animators only holding parameters.</summary>
    [Benchmark(Baseline = true)]
    public void StepStill() => _still.Step(Dt);
}
