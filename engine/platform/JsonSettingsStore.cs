using System.Globalization;
using System.Security;
using System.Text;
using System.Text.Json;

namespace TrayRunner.Engine;

/// <summary>
/// The player's progress as one JSON file, <c>{"version":1,"values":{"LevelNo":3}}</c>, in the data folder.
/// Read once at construction. Each change is written before <see cref="SetInt"/> returns, atomically: a
/// temporary file beside it is flushed to disk, the previous file is kept as <c>.bak</c>, and the new one is
/// renamed over. A damaged file is set aside as <c>.corrupt-&lt;UTC time&gt;</c> with a warning, and the
/// <c>.bak</c> stands in for it. Nothing here throws over the disk: a store that cannot be written warns once
/// and keeps its values in memory.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    /// <summary>The file format this build reads and writes.</summary>
    public const int FormatVersion = 1;

    /// <summary>The default file name inside the data folder.</summary>
    public const string DefaultFileName = "progress.json";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly TimeProvider _time;
    private readonly string _folder;
    private bool _writeWarned;

    // Set when a damaged file could not be moved aside: writing would overwrite it unseen, so nothing is written.
    private bool _memoryOnly;

    /// <summary>
    /// Opens the store at <paramref name="folder"/>/<paramref name="fileName"/>, reading it now. Warnings go to
    /// <paramref name="log"/>; <paramref name="time"/> stamps the names of damaged files (the system clock when null).
    /// </summary>
    public JsonSettingsStore(string folder, ILog log, string fileName = DefaultFileName, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _folder = folder;
        _log = log;
        _time = time ?? TimeProvider.System;
        FilePath = Path.Combine(folder, fileName);
        BackupPath = FilePath + ".bak";
        Load();
    }

    /// <summary>The full path of the progress file.</summary>
    public string FilePath { get; }

    /// <summary>The full path of the previous version of the progress file.</summary>
    public string BackupPath { get; }

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    /// <inheritdoc />
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <inheritdoc />
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        string? failure;
        try
        {
            if (!File.Exists(FilePath))
                return;
            if (TryParse(File.ReadAllText(FilePath), _values, out failure))
                return;
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            failure = ex.Message;
        }

        _values.Clear();
        string? asidePath = MoveAside();
        var message = new StringBuilder();
        message.Append(CultureInfo.InvariantCulture, $"Progress file {FilePath} is unreadable ({failure}); ");
        if (asidePath != null)
        {
            message.Append(CultureInfo.InvariantCulture, $"kept it as {asidePath}; ");
        }
        else
        {
            _memoryOnly = true;
            _writeWarned = true;
            message.Append("could not move it aside, so progress will not be saved this session; ");
        }

        if (TryLoadBackup(out string? backupFailure))
        {
            message.Append(CultureInfo.InvariantCulture, $"restored progress from {BackupPath}.");
            _log.Warning(message.ToString());
            // Put the restored values back in place now, so the next start finds them without the backup.
            if (!_memoryOnly)
                Save();
        }
        else
        {
            message.Append(backupFailure == null
                ? "no backup, starting from nothing."
                : $"backup {BackupPath} is unusable too ({backupFailure}), starting from nothing.");
            _log.Warning(message.ToString());
        }
    }

    private bool TryLoadBackup(out string? failure)
    {
        failure = null;
        try
        {
            if (!File.Exists(BackupPath))
                return false;
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            if (!TryParse(File.ReadAllText(BackupPath), values, out failure))
                return false;
            foreach (var (k, v) in values)
                _values[k] = v;
            return true;
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            failure = ex.Message;
            return false;
        }
    }

    // Renames the damaged file to a name no other file has; null when it could not be moved.
    private string? MoveAside()
    {
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string basePath = $"{FilePath}.corrupt-{stamp}";
        try
        {
            for (int n = 0; n < 1000; n++)
            {
                string candidate = n == 0 ? basePath : $"{basePath}-{n}";
                if (File.Exists(candidate) || Directory.Exists(candidate))
                    continue;
                try
                {
                    File.Move(FilePath, candidate, overwrite: false);
                    return candidate;
                }
                catch (IOException) when (File.Exists(candidate))
                {
                    // Someone took the name between the check and the move; try the next one.
                }
            }
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            return null;
        }
        return null;
    }

    private void Save()
    {
        if (_memoryOnly)
            return;
        string tempPath = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("version", FormatVersion);
                    writer.WriteStartObject("values");
                    foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                        writer.WriteNumber(k, v);
                    writer.WriteEndObject();
                    writer.WriteEndObject();
                }
                // The rename below must never publish a file whose bytes are still only in the page cache.
                stream.Flush(flushToDisk: true);
            }

            // Copy rather than move, so the progress file exists at every instant.
            if (File.Exists(FilePath))
                File.Copy(FilePath, BackupPath, overwrite: true);
            File.Move(tempPath, FilePath, overwrite: true);
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            TryDelete(tempPath);
            if (!_writeWarned)
            {
                _writeWarned = true;
                _log.Warning($"Cannot save progress to {FilePath} ({ex.Message}); keeping it in memory for this session.");
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            // Only a leftover temporary file; the next save replaces it.
        }
    }

    /// <summary>Parses the file format into <paramref name="into"/>; false with a reason when it is not that format.</summary>
    internal static bool TryParse(string text, Dictionary<string, int> into, out string? failure)
    {
        into.Clear();
        try
        {
            using var doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail("not a JSON object", into, out failure);
            if (!root.TryGetProperty("version", out JsonElement version)
                || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v))
                return Fail("no format version", into, out failure);
            if (v != FormatVersion)
                return Fail(v > FormatVersion ? $"format version {v} is newer than this game" : $"unknown format version {v}",
                    into, out failure);
            if (!root.TryGetProperty("values", out JsonElement values) || values.ValueKind != JsonValueKind.Object)
                return Fail("no values object", into, out failure);
            foreach (JsonProperty p in values.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n))
                    return Fail($"value of \"{p.Name}\" is not an integer", into, out failure);
                into[p.Name] = n;
            }
            failure = null;
            return true;
        }
        catch (JsonException ex)
        {
            return Fail(ex.Message, into, out failure);
        }
    }

    private static bool Fail(string reason, Dictionary<string, int> into, out string? failure)
    {
        into.Clear();
        failure = reason;
        return false;
    }

    private static bool IsDiskFault(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or SecurityException;
}
