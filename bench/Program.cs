using BenchmarkDotNet.Running;

namespace TrayRunner.Bench;

internal static class Program
{
    /// <summary>`level [runs]` runs the whole-level timing; `anim-alloc` prints the animated street's bytes per frame; anything else goes to BenchmarkDotNet.</summary>
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "level")
        {
            LevelRun.Run(args.Length > 1 && int.TryParse(args[1], out var runs) ? runs : 3);
            return;
        }
        if (args.Length > 0 && args[0] == "anim-alloc")
        {
            Console.WriteLine($"{AnimationBenchmarks.BytesPerFrame(AnimationBenchmarks.Make(animate: true)):0.##} bytes allocated per frame with 100 animated figures");
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
