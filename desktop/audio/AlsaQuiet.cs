using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TrayRunner.Desktop;

/// <summary>
/// On Linux the sound library's ALSA back end prints a screenful of lines to stderr when there is
/// no sound card (a server, a container, Xvfb). The game says that in one line of its own, so ALSA's
/// error printer is replaced by one that prints nothing, before the sound device is opened.
/// </summary>
internal static unsafe class AlsaQuiet
{
    /// <summary>Silences ALSA's error printer when ALSA is there; does nothing elsewhere.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        // The library stays loaded on purpose: the handler must outlive the sound library's own load of it.
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<nint, int>)setHandler;
        set((nint)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Ignore);
    }

    // ALSA calls this with a printf format and more arguments after it; they are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
