using System.Runtime.InteropServices;

namespace TrayRunner.Engine;

/// <summary>
/// The atomic replace of <see cref="AtomicFile"/> for one file that is written again and again
/// from the frame thread (the progress file): every path is turned into the system's bytes once,
/// when this is made, and each replace is a handful of system calls on them, so it allocates
/// nothing. The steps are the same: the bytes go to a temporary file beside the target, which is
/// flushed to disk; the file there until now becomes the backup (a second name for it, given
/// under a temporary name and renamed over the backup, so the target exists at every instant);
/// the temporary file is renamed over the target; the target's folder is flushed.
/// Only where the system calls are known (Linux on x64 and Arm64); elsewhere <see cref="Supported"/>
/// is false. A replace that fails leaves the target as it was (the backup then holds the target's
/// bytes, or its old ones), removes its temporary names, and says so by returning false: the caller
/// then saves the ordinary way, which reports what went wrong.
/// </summary>
internal sealed class ReusableFileReplace
{
    private const int WriteOnly = 0x1, Create = 0x40, Exclusive = 0x80, CloseOnExec = 0x80000;
    private const int NoSuchFile = 2, Interrupted = 4, Exists = 17;
    private const int NewFileMode = 0x1B6; // 0666, less the process's umask, as the runtime's own files

    private readonly byte[] _target;
    private readonly byte[] _temp;
    private readonly byte[] _backup;
    private readonly byte[] _backupTemp;
    private readonly byte[] _folder;
    private bool _unavailable;

    /// <param name="target">The file replaced (a link's final target, never the link).</param>
    /// <param name="temp">This store's temporary name beside <paramref name="target"/>.</param>
    /// <param name="backup">Where the replaced file is kept; null for no backup.</param>
    /// <param name="backupTemp">A temporary name beside <paramref name="backup"/>.</param>
    public ReusableFileReplace(string target, string temp, string? backup, string? backupTemp)
    {
        _target = PathBytes(target);
        _temp = PathBytes(temp);
        _backup = backup is null ? [] : PathBytes(backup);
        _backupTemp = backupTemp is null ? [] : PathBytes(backupTemp);
        _folder = PathBytes(Path.GetDirectoryName(Path.GetFullPath(target)) ?? "/");
    }

    /// <summary>True where this system's calls are known; false elsewhere, and after they turned out to be missing.</summary>
    public bool Supported => !_unavailable && OperatingSystem.IsLinux()
                             && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>
    /// Binds every system call a replace makes, by calling each once on names that do not exist
    /// (this store's own temporary names), so that the first replace does not look them up in the
    /// middle of play (the lookup allocates). Changes nothing on disk.
    /// </summary>
    public void Prepare()
    {
        if (!Supported) return;
        try
        {
            Unlink(_backupTemp);
            Link(ref _backupTemp[0], ref _temp[0]);
            Rename(_backupTemp, _temp);
            Write(-1, ref _temp[0], 0);
            Fsync(-1);
            Close(-1);
            var fd = Open(ref _backupTemp[0], 0, 0);
            if (fd >= 0) Close(fd);
            _ = Marshal.GetLastPInvokeError();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    /// <summary>
    /// Replaces the target with <paramref name="bytes"/>, keeping the file it replaces as the
    /// backup; false, with the target unchanged, when any step failed (see the class).
    /// </summary>
    public bool TryReplace(ReadOnlySpan<byte> bytes)
    {
        if (!Supported) return false;
        try
        {
            if (!WriteTemp(bytes)) return false;
            if (!KeepBackup() || Rename(_temp, _target) != 0)
            {
                Unlink(_temp);
                return false;
            }
            FlushFolder();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    // The new bytes, on disk, under the temporary name.
    private bool WriteTemp(ReadOnlySpan<byte> bytes)
    {
        var fd = OpenNew();
        if (fd < 0) return false;
        var ok = WriteAll(fd, bytes) && Fsync(fd) == 0;
        ok &= Close(fd) == 0;
        if (!ok) Unlink(_temp);
        return ok;
    }

    // A temporary file left by a save of this store that could not remove it is this store's own:
    // it is removed and the name taken again.
    private int OpenNew()
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var fd = Open(ref _temp[0], WriteOnly | Create | Exclusive | CloseOnExec, NewFileMode);
            if (fd >= 0) return fd;
            var errno = Marshal.GetLastPInvokeError();
            if (errno == Interrupted) continue;
            if (errno != Exists || attempt > 0) return -1;
            Unlink(_temp);
        }
        return -1;
    }

    private static bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            var n = Write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                return false;
            }
            if (n == 0) return false;
            bytes = bytes[(int)n..];
        }
        return true;
    }

    // The file there now gets the backup's name as well, so it stays whole on disk under that name
    // once the new one takes the target's. No file yet (a first save) keeps no backup.
    private bool KeepBackup()
    {
        if (_backup.Length == 0) return true;
        Unlink(_backupTemp);
        if (Link(ref _target[0], ref _backupTemp[0]) != 0)
            return Marshal.GetLastPInvokeError() == NoSuchFile;
        if (Rename(_backupTemp, _backup) == 0) return true;
        Unlink(_backupTemp);
        return false;
    }

    // The renames live in the folder: until it is on disk, a crash can undo them.
    private void FlushFolder()
    {
        var fd = Open(ref _folder[0], 0, 0);
        if (fd < 0) return;
        Fsync(fd);
        Close(fd);
    }

    private static int Rename(byte[] from, byte[] to) => RenameFile(ref from[0], ref to[0]);

    private static void Unlink(byte[] path)
    {
        if (path.Length > 0) UnlinkFile(ref path[0]);
    }

    // The path as the system takes it: UTF-8, ended by a zero byte.
    private static byte[] PathBytes(string path)
    {
        var full = Path.GetFullPath(path);
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(full) + 1];
        System.Text.Encoding.UTF8.GetBytes(full, bytes);
        return bytes;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(ref byte path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint Write(int fd, ref byte buffer, nint count);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link(ref byte existing, ref byte newPath);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int RenameFile(ref byte from, ref byte to);

    [DllImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static extern int UnlinkFile(ref byte path);
}
