using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace TrayRunner.Engine;

/// <summary>
/// The one way the game replaces a file it writes (progress, recordings, archives, screenshots): the
/// bytes go to a temporary file of this write's own in the same folder, that file is flushed to disk,
/// renamed over the target, and then the folder itself is flushed, so that after a crash or a power
/// cut the path holds either the old file or the whole new one, never a mix or nothing.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>What a temporary file's name adds to its target's: <c>.tmp-&lt;process id&gt;-&lt;32 hex digits&gt;</c>.</summary>
    public const string TempMarker = ".tmp-";

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with what <paramref name="fill"/> writes into the stream
    /// it is given. <paramref name="beforeReplace"/> runs once the new bytes are safely on disk, right before
    /// the rename (the progress store keeps its backup copy there). On any failure the temporary file is
    /// removed, the target is as it was, and the exception goes to the caller (<see cref="IOException"/>,
    /// <see cref="UnauthorizedAccessException"/> and the like).
    /// </summary>
    public static void Write(string path, Action<Stream> fill, Action? beforeReplace = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(fill);
        var full = Path.GetFullPath(path);
        var temp = TempPathFor(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fill(stream);
                // The rename must never publish a file whose bytes are still only in the page cache.
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(temp, full, overwrite: true);
            // The rename itself lives in the folder: until the folder is on disk, a crash can undo it.
            FlushFolder(Path.GetDirectoryName(full));
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>, as <see cref="Write(string, Action{Stream}, Action?)"/> does.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, s => s.Write(bytes));
    }

    /// <summary>A temporary name beside <paramref name="fullPath"/> that no other write shares.</summary>
    public static string TempPathFor(string fullPath) =>
        $"{fullPath}{TempMarker}{Environment.ProcessId}-{Guid.NewGuid():N}";

    /// <summary>True when <paramref name="fileName"/> is the name of one of this writer's temporary files for a target named <paramref name="targetName"/>.</summary>
    public static bool IsTempNameOf(string fileName, string targetName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(targetName);
        return fileName.Length > targetName.Length
               && fileName.StartsWith(targetName, StringComparison.Ordinal)
               && TempSuffix().IsMatch(fileName.AsSpan(targetName.Length));
    }

    /// <summary>Flushes the folder's entry list to disk (where the system allows it; elsewhere nothing).</summary>
    public static void FlushFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            var fd = Open(folder, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without these calls: the rename still happened, only its durability is the system's.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a temporary file of this write's own name; the store's start-up sweep removes it later.
        }
    }

    [GeneratedRegex(@"^\.tmp-[0-9]+-[0-9a-f]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex TempSuffix();

    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
