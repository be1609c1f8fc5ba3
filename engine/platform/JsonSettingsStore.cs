using System.Globalization;
using System.Security;
using System.Text;

namespace TrayRunner.Engine;

/// <summary>
/// The player's progress as one JSON file, <c>{"version":1,"values":{"LevelNo":3}}</c>, in the data folder.
/// Read once at construction. Each change is written before <see cref="SetInt"/> returns, atomically: a
/// temporary file of this write's own beside it is flushed to disk, the previous file is kept as <c>.bak</c>,
/// and the new one is renamed over. What can go wrong, and what the store does:
/// <list type="bullet">
/// <item>a damaged file is set aside as <c>.corrupt-&lt;UTC time&gt;</c> with a warning, and the <c>.bak</c> stands in;</item>
/// <item>a missing file beside a good <c>.bak</c> (a kill during recovery) is restored from it, with a warning;</item>
/// <item>one key of another type is set aside alone (and written back as it was); the other keys stand;</item>
/// <item>a file that cannot be read (permissions), a FIFO, device or folder at the path, or a link that leads
/// nowhere, is left untouched with a warning, and the session runs without saving;</item>
/// <item>a link to a regular file is read, and saves replace the file it leads to (the link stays);</item>
/// <item>a second game on the same folder finds the folder's lock taken, warns, and runs without saving; so
/// does a game whose lock cannot be taken for any other reason (a folder at the lock's path, no permission);</item>
/// <item>saves that fail warn once per kind of failure; the rest are counted and reported by <see cref="Dispose"/>;</item>
/// <item>temporary files left by a game killed in the middle of a save are removed at the next start.</item>
/// </list>
/// Whenever progress is not being saved, <see cref="SaveProblem"/> says why in a few words for the player.
/// Nothing here throws over the disk; the game never crashes over its store. Dispose it at exit to
/// release the folder's lock and remove its file.
/// </summary>
public sealed partial class JsonSettingsStore : ISettingsStore, IDisposable
{
    /// <summary>The file format this build reads and writes.</summary>
    public const int FormatVersion = ProgressFileFormat.Version;

    /// <summary>The default file name inside the data folder.</summary>
    public const string DefaultFileName = "progress.json";

    // Sized for every key the game keeps, so that setting a new one in play does not grow the table.
    private readonly Dictionary<string, int> _values = new(KeysExpected, StringComparer.Ordinal);
    private readonly Dictionary<string, string> _foreign = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly TimeProvider _time;
    private readonly string _folder;
    private readonly DateTime _sessionStartUtc;
    // Where saves go: the progress file itself, or the file a link at its path leads to.
    private string _writePath;

    // Set when writing could destroy or hide something (a damaged file that could not be moved aside,
    // an unreadable file, a FIFO or folder at the path, another game's lock): nothing is written.
    private bool _memoryOnly;

    /// <summary>
    /// Opens the store at <paramref name="folder"/>/<paramref name="fileName"/>, taking the folder's lock and
    /// reading the file now. Warnings go to <paramref name="log"/>; <paramref name="time"/> stamps the names of
    /// damaged files (the system clock when null).
    /// </summary>
    public JsonSettingsStore(string folder, ILog log, string fileName = DefaultFileName, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _folder = folder;
        _log = log;
        _time = time ?? TimeProvider.System;
        _sessionStartUtc = _time.GetUtcNow().UtcDateTime;
        FilePath = Path.Combine(folder, fileName);
        _writePath = FilePath;
        BackupPath = FilePath + ".bak";
        LockPath = FilePath + ".lock";
        TakeLock();
        if (!_memoryOnly) RemoveStaleTemporaryFiles(fileName);
        Load();
        PrepareKeptSave();
    }

    /// <summary>The full path of the progress file.</summary>
    public string FilePath { get; }

    /// <summary>The full path of the previous version of the progress file.</summary>
    public string BackupPath { get; }

    /// <summary>The lock file held while this store is open, so two games never write one folder.</summary>
    public string LockPath { get; }

    /// <summary>False when this session keeps progress in memory only (the reason was logged once).</summary>
    public bool CanSave => !_memoryOnly;

    /// <summary>
    /// Why progress is not being saved, in a few words a player can act on ("another game is using the data
    /// folder"), or null while saves work. Set from the start when the session runs without saving, and
    /// while the latest save failed.
    /// </summary>
    public string? SaveProblem => _memoryOnly ? _memoryOnlyReason : _lastSaveFailure;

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
        if (IsLink(FilePath, out var target))
        {
            if (target is null || FileKinds.Of(target) is FileKind.Missing)
            {
                RunWithoutSaving($"Progress path {FilePath} is a link to {target ?? "a path that cannot be followed"}, which does not exist; leaving it untouched",
                    $"{Path.GetFileName(FilePath)} is a link that leads nowhere");
                return;
            }
            _writePath = target;
        }
        switch (FileKinds.Of(FilePath))
        {
            case FileKind.Missing:
                RestoreMissingFromBackup();
                return;
            case FileKind.Directory:
                RunWithoutSaving($"Progress path {FilePath} is a folder, not a file; leaving it untouched",
                    $"{Path.GetFileName(FilePath)} is a folder");
                return;
            case FileKind.Special:
                RunWithoutSaving($"Progress path {FilePath} is not a regular file (a FIFO, socket or device); leaving it untouched",
                    $"{Path.GetFileName(FilePath)} is not a regular file");
                return;
        }

        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            // Unreadable is not damaged: the file may be perfectly good once its permissions are fixed.
            RunWithoutSaving($"Cannot read progress file {FilePath} ({ex.Message}); leaving it as it is",
                $"{Path.GetFileName(FilePath)} cannot be read");
            return;
        }

        var notes = new List<string>();
        if (ProgressFileFormat.TryParse(text, _values, _foreign, out var failure, notes))
        {
            if (notes.Count > 0)
                _log.Warning($"Progress file {FilePath}: {string.Join("; ", notes)}.");
            if (_foreign.Count > 0)
                _log.Warning($"Progress file {FilePath}: {string.Join(", ", _foreign.Keys.Select(k => $"\"{k}\""))} " +
                             "not a whole number in range; ignored (kept in the file as it is), the other values stand.");
            return;
        }
        RecoverDamaged(failure);
    }

    private void RestoreMissingFromBackup()
    {
        // No file and no backup is a first start: nothing to say.
        if (FileKinds.Of(BackupPath) != FileKind.Regular) return;
        if (TryLoadBackup(out var backupFailure))
        {
            _log.Warning($"Progress file {FilePath} is missing; restored progress from {BackupPath}.");
            Save();
        }
        else
        {
            _log.Warning($"Progress file {FilePath} is missing and backup {BackupPath} is unusable ({backupFailure}); starting from nothing.");
        }
    }

    private void RecoverDamaged(string? failure)
    {
        _values.Clear();
        _foreign.Clear();
        // Under another game's lock the folder is not ours to rearrange.
        var asidePath = _memoryOnly ? null : MoveAside();
        var message = new StringBuilder();
        message.Append(CultureInfo.InvariantCulture, $"Progress file {FilePath} is unreadable ({failure}); ");
        if (asidePath != null)
        {
            message.Append(CultureInfo.InvariantCulture, $"kept it as {asidePath}; ");
        }
        else
        {
            _memoryOnly = true;
            _memoryOnlyReason ??= "the damaged progress file could not be set aside";
            message.Append("could not move it aside, so progress will not be saved this session; ");
        }

        if (TryLoadBackup(out var backupFailure))
        {
            message.Append(CultureInfo.InvariantCulture, $"restored progress from {BackupPath}.");
            _log.Warning(message.ToString());
            // Put the restored values back in place now, so the next start finds them without the backup.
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

    private void RunWithoutSaving(string why, string reason)
    {
        _memoryOnly = true;
        _memoryOnlyReason = reason;
        var restored = FileKinds.Of(BackupPath) == FileKind.Regular && TryLoadBackup(out _);
        _log.Warning(restored
            ? $"{why}; using the values of {BackupPath}, and progress will not be saved this session."
            : $"{why}; progress will not be saved this session.");
    }

    private bool TryLoadBackup(out string? failure)
    {
        failure = null;
        try
        {
            if (FileKinds.Of(BackupPath) != FileKind.Regular)
                return false;
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            var foreign = new Dictionary<string, string>(StringComparer.Ordinal);
            if (!ProgressFileFormat.TryParse(File.ReadAllText(BackupPath), values, foreign, out failure))
                return false;
            foreach (var (k, v) in values) _values[k] = v;
            foreach (var (k, v) in foreign) _foreign[k] = v;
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

    // True when path is a symbolic link; target is the final path it leads to, null when that cannot be
    // worked out (a loop of links, or one too deep).
    private static bool IsLink(string path, out string? target)
    {
        target = null;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null) return false;
            target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            return true;
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            return true;
        }
    }

    private static bool IsDiskFault(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or SecurityException;
}
