/*
 * Prints the summary of a balance run to the console from its level records, which may come in any
 * order because each pass filters and sorts for itself. Print goes over the records by band and
 * bot, then by level and bot, then over all strike positions together. Percent and Quantile turn
 * each group into figures, and no state is kept between calls.
 */
using System.Globalization;
using TrayRunner.Level;

namespace TrayRunner.Bench;

/// <summary>The balance run's summary: one table per band of levels, one line a script can read per band and bot.</summary>
internal static class BalanceTable
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Bands overlap on purpose, so one record can count in several: in a 30-level run, level 12
    /// falls in both 11-30 and 10-30.
    /// </summary>
    private static (string Name, Func<int, bool> Has)[] Bands(int levels) =>
    [
        ("1-3", l => l <= 3),
        ("4-10", l => l is >= 4 and <= 10),
        ($"11-{levels}", l => l >= 11),
        ("hard", LevelTuning.IsHard),
        // The level after a hard one should be a relief: shown beside the hard band to compare.
        ("after-hard", l => l > 1 && LevelTuning.IsHard(l - 1)),
        ($"10-{levels}", l => l >= 10),
    ];

    public static void Print(List<LevelRecord> records, string[] bots, int levels)
    {
        // Held back until the tables are out, so the script-readable lines stand together at the
        // end.
        var lines = new List<string>();
        foreach (var (name, has) in Bands(levels))
        {
            var band = records.Where(r => has(r.Level)).ToList();
            // A short run leaves bands empty: with 5 levels, "11-5" matches nothing and is
            // skipped.
            if (band.Count == 0) continue;
            Console.WriteLine();
            Console.WriteLine($"band {name} (levels {string.Join(',', band.Select(r => r.Level).Distinct().Order())})");
            Console.WriteLine("  bot      levels  win   delivered/capacity  stars 0/1/2/3     strikes  spills  length s");
            Console.WriteLine("                         median (p10..p90)   share %           /level   /level  median");
            foreach (var bot in bots)
            {
                var rs = band.Where(r => r.Bot == bot).ToList();
                if (rs.Count == 0) continue;
                var win = Percent(rs.Count(r => r.Won), rs.Count);
                // Sorted ascending because Quantile picks by position.
                var shares = rs.Select(r => r.DeliveredShare).Order().ToList();
                // Each share is rounded on its own, so a row may not add up to 100: one record
                // each at 0, 1 and 2 stars prints 33 33 33 0.
                var stars = Enumerable.Range(0, 4).Select(s => Percent(rs.Count(r => r.Stars == s), rs.Count).ToString("F0", Inv).PadLeft(3));
                var strikes = rs.Average(r => r.Strikes);
                var spills = rs.Average(r => r.Spills);
                var length = Quantile(rs.Select(r => r.Seconds).Order().ToList(), 0.5);
                Console.WriteLine(string.Create(Inv,
                    $"  {bot,-8} {rs.Count,6}  {win,3:F0}%  {100 * Quantile(shares, 0.5),5:F0}% ({100 * Quantile(shares, 0.1):F0}..{100 * Quantile(shares, 0.9):F0})      {string.Join(' ', stars)}   {strikes,7:F2}  {spills,6:F2}  {length,6:F1}"));
                // These bands appear in the tables only. The prefix is tested because the name
                // ends in the level count; "4-10" does not match it.
                if (name is "after-hard" || name.StartsWith("10-", StringComparison.Ordinal)) continue;
                var xs = rs.SelectMany(r => r.StrikeXs).ToList();
                // Min and Max throw on an empty list.
                var spread = xs.Count == 0 ? "none" : string.Create(Inv, $"{xs.Min():F1}..{xs.Max():F1}");
                lines.Add(string.Create(Inv,
                    $"balance: band {name} bot {bot}: win {win:F0}%, three-star {Percent(rs.Count(r => r.Stars == 3), rs.Count):F0}%, delivered median {100 * Quantile(shares, 0.5):F0}%, strike x spread {spread}"));
            }
        }

        Console.WriteLine();
        Console.WriteLine("win % per level (all seeds):");
        Console.WriteLine("  level " + string.Join(' ', bots.Select(b => b.PadLeft(8))) + "  (* hard)");
        for (var l = 1; l <= levels; l++)
        {
            var rs = records.Where(r => r.Level == l).ToList();
            if (rs.Count == 0) continue;
            var cells = bots.Select(b =>
            {
                var br = rs.Where(r => r.Bot == b).ToList();
                // A dash marks a bot without records at this level, as distinct from 0, which
                // means it played and never won.
                return (br.Count == 0 ? "-" : Percent(br.Count(r => r.Won), br.Count).ToString("F0", Inv)).PadLeft(8);
            });
            Console.WriteLine($"  {l,5} {string.Join(' ', cells)}{(LevelTuning.IsHard(l) ? "  *" : "")}");
        }

        var all = records.SelectMany(r => r.StrikeXs).ToList();
        if (all.Count > 0)
        {
            Console.WriteLine();
            // A strike at exactly 0 counts in the right half.
            Console.WriteLine(string.Create(Inv,
                $"strikes: {all.Count}, runner x at the strike {all.Min():F2}..{all.Max():F2}; left half (x < 0) {all.Count(x => x < 0)}, right half {all.Count(x => x >= 0)}"));
        }
        Console.WriteLine();
        foreach (var line in lines) Console.WriteLine(line);
    }

    private static double Percent(int n, int of) => of == 0 ? 0 : 100.0 * n / of;

    /// <summary>
    /// Takes the nearest element of an ascending list without interpolating. Math.Round sends
    /// halves to the even index: for 8 values the median position 3.5 becomes index 4, for 6 values
    /// 2.5 becomes index 2.
    /// </summary>
    private static double Quantile(List<double> sorted, double q)
    {
        if (sorted.Count == 0) return 0;
        var i = (int)Math.Round(q * (sorted.Count - 1));
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }
}
