using System.Runtime.InteropServices;

namespace TrayRunner.Engine;

/// <summary>What stands at a path, found without opening it.</summary>
public enum FileKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>An ordinary file.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Directory,

    /// <summary>A FIFO, socket or device: opening one can block forever or never end reading.</summary>
    Special,
}

/// <summary>
/// Tells a regular file from a FIFO or a device before anything opens it: .NET reports both as
/// "Normal", and opening a FIFO to read blocks until some writer appears. On Linux and macOS this
/// asks the C library's <c>stat</c>; elsewhere (and where that is unavailable) an existing
/// non-folder counts as regular, as .NET itself sees it.
/// </summary>
public static class FileKinds
{
    private const int FileTypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;

    /// <summary>The kind of what stands at <paramref name="path"/> (symbolic links followed).</summary>
    public static FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (System.IO.Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        var mode = ModeOf(path);
        if (mode < 0) return FileKind.Regular;
        return (mode & FileTypeMask) switch
        {
            RegularType => FileKind.Regular,
            DirectoryType => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    // st_mode, or -1 when it cannot be read here. The offset of st_mode in struct stat is fixed per
    // platform ABI: after st_dev, st_ino, st_nlink on x86-64 Linux; after st_dev, st_ino on 64-bit
    // Arm Linux; after a 32-bit st_dev on macOS, where it is 16 bits wide.
    private static int ModeOf(string path)
    {
        int offset;
        var wide = true;
        if (OperatingSystem.IsLinux())
            offset = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => 24,
                Architecture.Arm64 => 16,
                _ => -1,
            };
        else if (OperatingSystem.IsMacOS())
        {
            offset = 4;
            wide = false;
        }
        else
            return -1;
        if (offset < 0) return -1;

        var buffer = new byte[512];
        try
        {
            if (Stat(path, buffer) != 0) return -1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return -1;
        }
        return wide ? BitConverter.ToInt32(buffer, offset) : BitConverter.ToUInt16(buffer, offset);
    }

    // A plain import: the generated form needs unsafe code, and a pinned byte array is all this needs.
    [DllImport("libc", EntryPoint = "stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
}
