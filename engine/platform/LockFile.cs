using System.Runtime.InteropServices;

namespace TrayRunner.Engine;

/// <summary>What taking a lock file's lock came to.</summary>
internal enum LockResult
{
    /// <summary>This process holds the lock on the file now at the path.</summary>
    Held,

    /// <summary>Another process holds it.</summary>
    Taken,

    /// <summary>The file was removed or replaced between opening and locking: open the path again.</summary>
    Replaced,

    /// <summary>The system refused the lock for another reason (a file system without locks).</summary>
    Failed,
}

/// <summary>
/// Takes an exclusive lock on an open lock file the way the system means it (<c>flock</c> on Linux),
/// whatever the runtime's own file-sharing emulation does or is told to skip, and checks that the path
/// still names the file that was locked, so a lock file removed by the game that held it is never
/// mistaken for one held by this game.
/// </summary>
internal static class LockFile
{
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlock = 11;

    /// <summary>Locks <paramref name="stream"/>, opened from <paramref name="path"/>, without waiting.</summary>
    public static LockResult TryLock(FileStream stream, string path)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64))
            return LockResult.Held; // elsewhere the runtime's exclusive open is the lock
        var fd = (int)stream.SafeFileHandle.DangerousGetHandle();
        try
        {
            if (Flock(fd, LockExclusive | LockNonBlocking) != 0)
                return Marshal.GetLastPInvokeError() == WouldBlock ? LockResult.Taken : LockResult.Failed;
            var held = new byte[256];
            var named = new byte[256];
            if (Fstat(fd, held) != 0) return LockResult.Failed;
            if (Stat(path, named) != 0) return LockResult.Replaced;
            // st_dev and st_ino, the file's identity, open the structure on both 64-bit Linux ABIs.
            return held.AsSpan(0, 16).SequenceEqual(named.AsSpan(0, 16)) ? LockResult.Held : LockResult.Replaced;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return LockResult.Held;
        }
    }

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "fstat")]
    private static extern int Fstat(int fd, byte[] buffer);

    [DllImport("libc", EntryPoint = "stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
}
