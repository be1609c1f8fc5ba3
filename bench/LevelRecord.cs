/*
 * Carries one level's result through a line of text: Format writes twelve space-separated fields
 * in the invariant culture and TryParse reads them back by position, so the two must change
 * together.
 */
using System.Globalization;

namespace TrayRunner.Bench;

/// <summary>One level played by one bot: what the balance run's workers print and its table sums.</summary>
internal sealed record LevelRecord(int Level, int Seed, string Bot, bool Won, int Delivered, int Capacity, int Stars,
    int Strikes, int Spills, double Seconds, List<float> StrikeXs)
{
    private const string Prefix = "level-record";

    /// <summary>
    /// A capacity of zero gives 0 here, where the division would give NaN or infinity.
    /// </summary>
    public double DeliveredShare => Capacity > 0 ? (double)Delivered / Capacity : 0;

    public string Format()
    {
        // Commas without spaces keep the positions one field, rounded to two decimals.
        var xs = string.Join(',', StrikeXs.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)));
        return string.Join(' ', Prefix, Level, Seed, Bot, Won ? 1 : 0, Delivered, Capacity, Stars, Strikes, Spills,
            Seconds.ToString("F2", CultureInfo.InvariantCulture), xs.Length == 0 ? "-" : xs);
    }

    /// <summary>
    /// False, with a null record, when the prefix or field count differs, as a space in Bot would
    /// cause; a malformed number throws instead.
    /// </summary>
    public static bool TryParse(string line, out LevelRecord record)
    {
        record = null!;
        var f = line.Split(' ');
        if (f.Length != 12 || f[0] != Prefix) return false;
        var inv = CultureInfo.InvariantCulture;
        var xs = f[11] == "-" ? new List<float>() : f[11].Split(',').Select(x => float.Parse(x, inv)).ToList();
        record = new LevelRecord(int.Parse(f[1], inv), int.Parse(f[2], inv), f[3], f[4] == "1", int.Parse(f[5], inv), int.Parse(f[6], inv),
            int.Parse(f[7], inv), int.Parse(f[8], inv), int.Parse(f[9], inv), double.Parse(f[10], inv), xs);
        return true;
    }
}
