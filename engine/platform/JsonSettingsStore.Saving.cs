namespace TrayRunner.Engine;

public sealed partial class JsonSettingsStore
{
    private readonly Dictionary<string, int> _failedSaves = new(StringComparer.Ordinal);
    private FileStream? _lock;
    private bool _disposed;
    private string? _memoryOnlyReason;
    private string? _lastSaveFailure;

    /// <summary>
    /// Releases the folder's lock, removes the lock file (only while this store still holds it), and reports
    /// saves that failed after their first warning.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _saveWriter?.Dispose();
        if (_lock is not null)
        {
            // Removed while still held: a game that opens the path after this makes a new lock file, and one
            // that opened the old file a moment before sees, once it has its lock, that the path no longer
            // names that file, and opens it again.
            TryDelete(LockPath);
            _lock.Dispose();
            _lock = null;
        }
        var repeats = _failedSaves.Where(p => p.Value > 1).Select(p => $"{p.Value - 1} more of {p.Key}").ToArray();
        if (repeats.Length > 0)
            _log.Warning($"Progress was not saved to {FilePath} after the first warning: {string.Join(", ", repeats)}.");
    }

    private void TakeLock()
    {
        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            LockFailed($"the data folder {_folder} cannot be made ({ex.Message})", "the data folder cannot be made");
            return;
        }
        if (Directory.Exists(LockPath))
        {
            LockFailed($"its lock {LockPath} is a folder", $"{Path.GetFileName(LockPath)} is a folder");
            return;
        }
        // A lock file removed by the game that held it, between our open and our lock, would leave us
        // holding a lock on a file no other game can see: check that the path is still the file we hold.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            FileStream stream;
            try
            {
                // FileShare.None is an exclusive lock the other game's open fails on (flock on Unix).
                stream = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException ex) when (File.Exists(LockPath) && FileKinds.Of(LockPath) == FileKind.Regular && IsLockHeld(ex))
            {
                _memoryOnly = true;
                _memoryOnlyReason = "another game is using the data folder";
                _log.Warning($"Another game is using the data folder {_folder} (its lock {LockPath} is taken); " +
                             "this one runs without saving progress.");
                return;
            }
            catch (Exception ex) when (IsDiskFault(ex))
            {
                LockFailed($"its lock {LockPath} cannot be opened ({ex.Message})", $"the lock file {Path.GetFileName(LockPath)} cannot be opened");
                return;
            }
            switch (LockFile.TryLock(stream, LockPath))
            {
                case LockResult.Held:
                    _lock = stream;
                    return;
                case LockResult.Taken:
                    stream.Dispose();
                    _memoryOnly = true;
                    _memoryOnlyReason = "another game is using the data folder";
                    _log.Warning($"Another game is using the data folder {_folder} (its lock {LockPath} is taken); " +
                                 "this one runs without saving progress.");
                    return;
                case LockResult.Replaced:
                    stream.Dispose();
                    continue;
                default:
                    stream.Dispose();
                    LockFailed($"the system refused to lock {LockPath}", "the data folder cannot be locked");
                    return;
            }
        }
        LockFailed($"its lock {LockPath} kept being replaced while it was taken", "the lock file keeps changing");
    }

    // Not every IOException from a shared-none open is a held lock: a full disk cannot create the file either.
    private static bool IsLockHeld(IOException ex) => ex is not (DirectoryNotFoundException or PathTooLongException or FileNotFoundException);

    private void LockFailed(string why, string reason)
    {
        _memoryOnly = true;
        _memoryOnlyReason = reason;
        _log.Warning($"Cannot lock the data folder {_folder}: {why}; so that two games never overwrite each other's " +
                     "progress, this one runs without saving.");
    }

    // A game killed during a save leaves its temporary file behind. Only files of the store's own pattern,
    // last written before this session began, are removed: a save of this session is never one of them, and
    // under the lock no other game is saving here.
    private void RemoveStaleTemporaryFiles(string fileName)
    {
        string[] names;
        try
        {
            names = Directory.GetFiles(_folder, fileName + AtomicFile.TempMarker + "*");
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            return;
        }
        var removed = 0;
        foreach (var path in names)
        {
            try
            {
                if (!AtomicFile.IsTempNameOf(Path.GetFileName(path), fileName)) continue;
                if (FileKinds.Of(path) != FileKind.Regular || new FileInfo(path).LinkTarget is not null) continue;
                if (File.GetLastWriteTimeUtc(path) >= _sessionStartUtc) continue;
                File.Delete(path);
                removed++;
            }
            catch (Exception ex) when (IsDiskFault(ex))
            {
                // Left for the next start; it harms nothing but space.
            }
        }
        if (removed > 0) _log.Info($"Removed {removed} temporary file(s) left in {_folder} by an interrupted save.");
    }

    private void Save()
    {
        if (_memoryOnly || _disposed)
            return;
        if (TrySaveKept())
        {
            _lastSaveFailure = null;
            return;
        }
        try
        {
            Directory.CreateDirectory(_folder);
            AtomicFile.Write(_writePath, stream => ProgressFileFormat.Write(stream, _values, _foreign), () =>
            {
                // Copy rather than move, so the progress file exists at every instant.
                if (File.Exists(FilePath))
                    File.Copy(FilePath, BackupPath, overwrite: true);
            });
            _lastSaveFailure = null;
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            NoteFailedSave(ex);
        }
    }

    private void NoteFailedSave(Exception ex)
    {
        var kind = ex.GetType().Name;
        _failedSaves[kind] = _failedSaves.GetValueOrDefault(kind) + 1;
        _lastSaveFailure = ex is UnauthorizedAccessException ? "the data folder is not writable" : $"the last save failed ({ex.Message})";
        if (_failedSaves[kind] == 1)
            _log.Warning($"Cannot save progress to {FilePath} ({ex.Message}); keeping it in memory for this session.");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            // Only our own lock or temporary file; nothing reads it.
        }
    }
}
