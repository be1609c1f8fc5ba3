using System.Globalization;

namespace TrayRunner.Level;

/// <summary>
/// The strings the HUD shows for counts: a counter ticking up or a pop-up's "+6" reuses the string
/// made the first time that number was shown, so showing numbers allocates nothing after that.
/// Every number a level can show, and every gate factor, is made with the tables, on their first
/// use (while the HUD is built), so none is made in the frame that first shows it.
/// </summary>
public static class NumberText
{
    private const int Cached = 2048;
    private static readonly string?[] Plain = new string?[Cached];
    private static readonly string?[] Signed = new string?[2 * Cached];

    // Far above the tray's slots (three stacks of eight): every count and change a level can show.
    private const int MadeAhead = 100;

    /// <summary>"<paramref name="n"/>" in decimal.</summary>
    public static string Of(int n) =>
        n is >= 0 and < Cached ? Plain[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"+6" for a gain, "−4" (a true minus sign) for a loss, "0" for none.</summary>
    public static string Change(int n)
    {
        if (n == 0) return Of(0);
        if (n <= -Cached || n >= Cached) return Make(n);
        var i = n + Cached;
        return Signed[i] ??= Make(n);
    }

    /// <summary>"×3" for a multiplier gate of factor 3, "÷2" for a divider of 2.</summary>
    public static string Factor(bool multiply, int factor)
    {
        var table = multiply ? Times : Over;
        if (factor is < 0 or >= Factors) return (multiply ? "\u00d7" : "\u00f7") + Of(factor);
        return table[factor] ??= (multiply ? "\u00d7" : "\u00f7") + Of(factor);
    }

    private const int Factors = 32;
    private static readonly string?[] Times = new string?[Factors];
    private static readonly string?[] Over = new string?[Factors];

    // Declared after every table, so it runs once they exist.
    private static readonly bool MadeAheadOnce = MakeAhead();

    private static bool MakeAhead()
    {
        for (var n = 0; n < MadeAhead; n++)
        {
            Of(n);
            Change(n);
            Change(-n);
        }
        for (var f = 0; f < Factors; f++)
        {
            Factor(multiply: true, f);
            Factor(multiply: false, f);
        }
        return true;
    }

    /// <summary>Makes the tables now, with every number made ahead (the level's load calls it).</summary>
    public static void Prepare() => GC.KeepAlive(MadeAheadOnce);

    private static string Make(int n) => (n > 0 ? "+" : "\u2212") + Math.Abs((long)n).ToString(CultureInfo.InvariantCulture);
}
