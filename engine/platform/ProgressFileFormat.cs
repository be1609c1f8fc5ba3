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
    /// not this format; both tables are then empty.
    /// </summary>
    public static bool TryParse(string text, Dictionary<string, int> values, Dictionary<string, string> foreign, out string? failure)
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
            foreach (var p in table.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n)) values[p.Name] = n;
                else foreign[p.Name] = p.Value.GetRawText();
            }
            failure = null;
            return true;
        }
        catch (JsonException ex)
        {
            return Fail(ex.Message, values, foreign, out failure);
        }
    }

    /// <summary>Writes the format to <paramref name="stream"/>: integers, then the set-aside values verbatim, each in key order.</summary>
    public static void Write(Stream stream, Dictionary<string, int> values, Dictionary<string, string> foreign)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteNumber("version", Version);
        writer.WriteStartObject("values");
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            writer.WriteNumber(k, v);
        foreach (var (k, raw) in foreign.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (values.ContainsKey(k)) continue; // a value the game has since set replaces the odd one
            writer.WritePropertyName(k);
            writer.WriteRawValue(raw);
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static bool Fail(string reason, Dictionary<string, int> values, Dictionary<string, string> foreign, out string? failure)
    {
        values.Clear();
        foreign.Clear();
        failure = reason;
        return false;
    }
}
