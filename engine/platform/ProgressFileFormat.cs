using System.Text.Json;

namespace TrayRunner.Engine;

/// <summary>
/// The progress file's format: <c>{"version":1,"values":{"LevelNo":3}}</c>. Each key is read on its
/// own: one key whose value is not a 32-bit integer is set aside (kept verbatim, so it is written
/// back unchanged) without costing the others; only a file that is not this format at all fails.
/// </summary>
internal static class ProgressFileFormat
{
    /// <summary>The format version this build reads and writes.</summary>
    public const int Version = 1;

    /// <summary>
    /// Reads <paramref name="text"/> into <paramref name="values"/> (integers) and
    /// <paramref name="foreign"/> (other values, as raw JSON). False with a reason when the text is
    /// not this format; both tables are then empty. A number with a whole value in any notation (<c>3.0</c>,
    /// <c>1e2</c>) is read as that integer; a text holding a plain integer (<c>"5"</c>) is read too, and
    /// <paramref name="notes"/> says so, as it does for a key that appears more than once.
    /// </summary>
    public static bool TryParse(string text, Dictionary<string, int> values, Dictionary<string, string> foreign, out string? failure,
        List<string>? notes = null)
    {
        values.Clear();
        foreign.Clear();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail("not a JSON object", values, foreign, out failure);
            if (!root.TryGetProperty("version", out var version)
                || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out var v))
                return Fail("no format version", values, foreign, out failure);
            if (v != Version)
                return Fail(v > Version ? $"format version {v} is newer than this game" : $"unknown format version {v}",
                    values, foreign, out failure);
            if (!root.TryGetProperty("values", out var table) || table.ValueKind != JsonValueKind.Object)
                return Fail("no values object", values, foreign, out failure);
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in table.EnumerateObject())
            {
                seen[p.Name] = seen.GetValueOrDefault(p.Name) + 1;
                // The last of repeated keys wins, as in every JSON reader; what was before it is dropped.
                values.Remove(p.Name);
                foreign.Remove(p.Name);
                switch (ReadWhole(p.Value, out var n))
                {
                    case Whole.Exact:
                        values[p.Name] = n;
                        break;
                    case Whole.FromText:
                        values[p.Name] = n;
                        notes?.Add($"\"{p.Name}\" is stored as the text {p.Value.GetRawText()}; read as the number {n}");
                        break;
                    default:
                        foreign[p.Name] = p.Value.GetRawText();
                        break;
                }
            }
            foreach (var (name, times) in seen)
                if (times > 1)
                    notes?.Add($"\"{name}\" appears {times} times; the last one is used");
            failure = null;
            return true;
        }
        catch (JsonException ex)
        {
            return Fail(ex.Message, values, foreign, out failure);
        }
    }

    /// <summary>How the file is laid out: indented, as a person reading it expects.</summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    /// <summary>Writes the format to <paramref name="stream"/>: integers, then the set-aside values verbatim, each in key order.</summary>
    public static void Write(Stream stream, Dictionary<string, int> values, Dictionary<string, string> foreign)
    {
        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        var valueKeys = new List<string>(values.Count);
        var foreignKeys = new List<string>(foreign.Count);
        SortKeys(values, valueKeys);
        SortKeys(foreign, foreignKeys);
        Write(writer, values, valueKeys, foreign, foreignKeys);
    }

    /// <summary>
    /// Writes the format with <paramref name="writer"/> and flushes it: the integers of
    /// <paramref name="values"/> in the order of <paramref name="valueKeys"/>, then the set-aside
    /// values in the order of <paramref name="foreignKeys"/> (both ordinal key order; see
    /// <see cref="SortKeys{T}"/>). Allocates nothing.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, Dictionary<string, int> values, List<string> valueKeys,
        Dictionary<string, string> foreign, List<string> foreignKeys)
    {
        writer.WriteStartObject();
        writer.WriteNumber("version", Version);
        writer.WriteStartObject("values");
        foreach (var k in valueKeys)
            writer.WriteNumber(k, values[k]);
        foreach (var k in foreignKeys)
        {
            if (values.ContainsKey(k)) continue; // a value the game has since set replaces the odd one
            writer.WritePropertyName(k);
            writer.WriteRawValue(foreign[k]);
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Makes <paramref name="keys"/> the keys of <paramref name="table"/> in ordinal order, unless it
    /// already is. Allocates nothing while <paramref name="keys"/> has room for them all.
    /// </summary>
    public static void SortKeys<T>(Dictionary<string, T> table, List<string> keys)
    {
        if (keys.Count == table.Count)
        {
            var same = true;
            foreach (var k in keys)
                if (!table.ContainsKey(k)) { same = false; break; }
            if (same) return;
        }
        keys.Clear();
        // By hand: the framework's sorts and searches make their helpers on first use, in play.
        foreach (var (k, _) in table)
        {
            var at = keys.Count;
            while (at > 0 && string.CompareOrdinal(keys[at - 1], k) > 0) at--;
            keys.Insert(at, k);
        }
    }

    private enum Whole { No, Exact, FromText }

    // A person editing the file, or another tool, may write 3.0 or 1e2 for 3 or 100: those are whole
    // numbers and read as such. Fractions, non-numbers and values out of the 32-bit range are not.
    private static Whole ReadWhole(JsonElement value, out int n)
    {
        n = 0;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                if (value.TryGetInt32(out n)) return Whole.Exact;
                return value.TryGetDouble(out var d) && IsWhole(d, out n) ? Whole.Exact : Whole.No;
            case JsonValueKind.String:
                var text = value.GetString();
                return text is not null
                       && int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out n)
                    ? Whole.FromText
                    : Whole.No;
            default:
                return Whole.No;
        }
    }

    private static bool IsWhole(double d, out int n)
    {
        n = 0;
        if (!double.IsFinite(d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        n = (int)d;
        return true;
    }

    private static bool Fail(string reason, Dictionary<string, int> values, Dictionary<string, string> foreign, out string? failure)
    {
        values.Clear();
        foreign.Clear();
        failure = reason;
        return false;
    }
}
