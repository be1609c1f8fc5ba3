using System.Diagnostics;
using System.Globalization;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>
/// The balance run: bots of four skills play levels 1..30 headless over several run seeds, and the
/// results are summed per band of levels. The level flow keeps one level controller and one level
/// index per process, so each (seed, bot) pair plays its levels in a worker process of its own and
/// the workers run side by side. <c>balance [--seeds N] [--levels N] [--jobs N]</c>; one worker on
/// its own is <c>balance --worker SEED BOT LEVELS</c>, and with BALANCE_TRACE=1 it also writes every
/// strike and every change of the tray to the error stream.
/// </summary>
internal static class BalanceRun
{
    private const float Dt = 1f / 60f;
    // Far longer than any level, even with the runner held by every obstacle on the street.
    private const double LevelTimeLimit = 240;
    private static readonly bool Trace = Environment.GetEnvironmentVariable("BALANCE_TRACE") == "1";
    private static readonly string[] Bots = ["idle", "random", "greedy", "skilled"];

    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "--worker") return Worker(args);
        var seeds = 8;
        var levels = 30;
        var jobs = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--seeds" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var s) && s > 0) seeds = s;
            else if (args[i] == "--levels" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var l) && l > 0) levels = l;
            else if (args[i] == "--jobs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var j) && j > 0) jobs = j;
            else
            {
                Console.Error.WriteLine($"balance: unknown or incomplete option '{args[i]}' (use --seeds N, --levels N, --jobs N, each N > 0)");
                return 2;
            }
        }

        var clock = Stopwatch.StartNew();
        var work = new List<(int Seed, string Bot)>();
        for (var seed = 1; seed <= seeds; seed++)
            foreach (var bot in Bots) work.Add((seed, bot));
        var records = new List<LevelRecord>();
        var failures = new List<string>();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, item =>
        {
            var (lines, error) = RunWorker(item.Seed, item.Bot, levels);
            lock (records)
            {
                if (error is not null) failures.Add($"seed {item.Seed} bot {item.Bot}: {error}");
                foreach (var line in lines)
                    if (LevelRecord.TryParse(line, out var r)) records.Add(r);
            }
        });
        foreach (var f in failures) Console.Error.WriteLine("balance: worker failed: " + f);
        Console.WriteLine($"balance run: {Bots.Length} bots x {seeds} seeds x levels 1..{levels}: {records.Count} levels in {clock.Elapsed.TotalSeconds:F0} s");
        BalanceTable.Print(records, Bots, levels);
        return failures.Count == 0 ? 0 : 1;
    }

    // This same program again, playing one seed with one bot.
    private static (List<string> Lines, string? Error) RunWorker(int seed, string bot, int levels)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TrayRunner.Bench.dll"));
        foreach (var a in new[] { "balance", "--worker", seed.ToString(CultureInfo.InvariantCulture), bot, levels.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a balance worker");
        var errors = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        return (lines, p.ExitCode == 0 ? null : $"exit code {p.ExitCode}: {errors.Result.Trim()}");
    }

    private static IInputSource MakeBot(string bot, int seed) => bot switch
    {
        "idle" => new IdleInput(),
        "random" => new RandomDragInput(new SeededRandom(seed * 7919 + 17)),
        "greedy" => new AutoplayInput(),
        "skilled" => new SkilledInput(),
        _ => throw new ArgumentException($"no bot named '{bot}' (idle, random, greedy, skilled)", nameof(bot)),
    };

    // balance --worker SEED BOT LEVELS: plays levels 1..LEVELS in one runtime and prints one record each.
    private static int Worker(string[] args)
    {
        if (args.Length < 5 || !int.TryParse(args[2], CultureInfo.InvariantCulture, out var seed) || !int.TryParse(args[4], CultureInfo.InvariantCulture, out var levels))
        {
            Console.Error.WriteLine("balance --worker SEED BOT LEVELS");
            return 2;
        }
        var bot = args[3];
        var rt = Runtime.Create(new RuntimeOptions
        {
            Scenes = LevelScenes.All,
            Resources = LevelResources.Create(),
            Random = new LevelRandom(seed),
            Input = MakeBot(bot, seed),
            Log = new CapturingLog(),
            Settings = new MemorySettingsStore(),
        });
        rt.LoadSceneNow(0);
        for (var level = 1; level <= levels; level++)
        {
            if (level > 1)
            {
                // A fresh bot for each level, as a player who starts the level anew.
                rt.InputSource = MakeBot(bot, seed * 1000 + level);
                UIManager.instance!.NextStage();
                rt.Step(Dt);
            }
            Console.WriteLine(PlayLevel(rt, seed, bot, level).Format());
        }
        return 0;
    }

    private static LevelRecord PlayLevel(Runtime rt, int seed, string bot, int level)
    {
        if (UIManager.LevelIndex != level - 1) throw new InvalidOperationException($"level index {UIManager.LevelIndex} where level {level} was wanted");
        var start = rt.Time.TimeAsDouble;
        var strikeXs = new List<float>();
        var struck = new HashSet<ObsController>();
        var spills = 0;
        var lastCount = 0;
        var claimed = 0;
        while (true)
        {
            rt.Step(Dt);
            var gm = GameManager.instance!;
            var runner = gm.player?.GetComponent<PlayerController>();
            var crossers = rt.Registry.Of<ObsController>();
            for (var i = 0; i < crossers.Count; i++)
                if (crossers[i].collided && struck.Add(crossers[i]) && runner is not null)
                {
                    strikeXs.Add(runner.Node.Position.X);
                    if (Trace) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level} frame {rt.Time.FrameCount} t {rt.Time.TimeAsDouble - start:F2} strike by {(crossers[i].isMonkey ? "monkey" : "passer-by")} at runner x {runner.Node.Position.X:F2}"));
                }
            // Food lost in a frame where no gate was claimed was knocked off, not divided away.
            var gatesClaimed = 0;
            var gates = rt.Registry.Of<MultController>();
            for (var i = 0; i < gates.Count; i++) if (gates[i].Claimed) gatesClaimed++;
            if (gm.curCount < lastCount && gatesClaimed == claimed) spills += lastCount - gm.curCount;
            if (Trace && (gm.curCount != lastCount || gatesClaimed != claimed) && runner is not null)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t {rt.Time.TimeAsDouble - start:F2} z {runner.Node.Position.Z:F1} x {runner.Node.Position.X:F2} count {lastCount}->{gm.curCount} gates {claimed}->{gatesClaimed}"));
            lastCount = gm.curCount;
            claimed = gatesClaimed;
            if (gm.gameStage is GameStage.Completed or GameStage.Failed || rt.Time.TimeAsDouble - start > LevelTimeLimit)
            {
                var ratio = UIManager.FillRatio(gm);
                var stars = 0;
                for (var k = 0; k < 3; k++) if (ratio > UIManager.StarThreshold(k)) stars++;
                return new LevelRecord(level, seed, bot, gm.gameStage == GameStage.Completed, gm.curCount, gm.totalFood, stars,
                    strikeXs.Count, spills, rt.Time.TimeAsDouble - start, strikeXs);
            }
        }
    }
}
