namespace TrayRunner.Engine;

public sealed partial class JsonSettingsStore
{
    private readonly Dictionary<string, int> _failedSaves = new(StringComparer.Ordinal);
    private FileStream? _lock;
    private bool _disposed;

    /// <summary>Releases the folder's lock and reports saves that failed after their first warning.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lock?.Dispose();
        _lock = null;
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
            return; // no folder, no file to protect; the first save will say why it cannot write
        }
        try
        {
            // FileShare.None is an exclusive lock the other game's open fails on (flock on Unix).
            _lock = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(LockPath))
        {
            _memoryOnly = true;
            _log.Warning($"Another game is using the data folder {_folder} (its lock {LockPath} is taken); " +
                         "this one runs without saving progress.");
        }
        catch (Exception ex) when (IsDiskFault(ex))
        {
            // A folder where no lock file can be made is one where saves will fail too and say so.
        }
    }

    private void Save()
    {
        if (_memoryOnly || _disposed)
            return;
        // A name of this write's own: two writers never share, or truncate, one temporary file.
        string tempPath = $"{FilePath}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            Directory.CreateDirectory(_folder);
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                ProgressFileFormat.Write(stream, _values, _foreign);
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
            NoteFailedSave(ex);
        }
    }

    private void NoteFailedSave(Exception ex)
    {
        var kind = ex.GetType().Name;
        _failedSaves[kind] = _failedSaves.GetValueOrDefault(kind) + 1;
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
            // Only a leftover temporary file of this write's own name; nothing reads it.
        }
    }
}
