using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TrayRunner.Desktop;

/// <summary>
/// Notices when the window is taken away from outside the game: destroyed by another program, or
/// its X connection cut. The X library's own answer to either is to print an error and end the
/// process with code 1 in the middle of a frame; these handlers let the game end on its own terms.
/// The handlers are the X library's, one per process, hence the static state.
/// </summary>
internal static unsafe partial class WindowWatch
{
    // X error codes that mean the window or what is drawn into it no longer exists.
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;
    // Codes from here up are extensions' (the OpenGL one among them): on a window that is gone.
    private const byte FirstExtensionError = 128;
    // Offset of error_code in XErrorEvent (type, display, resourceid, serial) on 64-bit and 32-bit.
    private static readonly int ErrorCodeOffset = IntPtr.Size == 8 ? 32 : 16;

    private static volatile bool s_lost;
    private static volatile int s_otherErrors;
    private static Action? s_onConnectionLost;

    /// <summary>True once an X error said the window is gone.</summary>
    public static bool Lost => s_lost;

    /// <summary>X errors seen that did not concern the window's existence (ignored, counted).</summary>
    public static int OtherErrors => s_otherErrors;

    /// <summary>
    /// Installs the handlers (X11 only; after the window is open). <paramref name="onConnectionLost"/>
    /// runs when the connection itself is cut, just before the process ends with code 0.
    /// </summary>
    public static void Install(Action onConnectionLost)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        s_onConnectionLost = onConnectionLost;
        try
        {
            XSetErrorHandler(&OnError);
            XSetIOErrorHandler(&OnConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library there is no X window to lose.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        var code = *((byte*)errorEvent + ErrorCodeOffset);
        if (code is BadWindow or BadDrawable || code >= FirstExtensionError) s_lost = true;
        else s_otherErrors++;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        // The X library ends the process if this returns, so the game's last words go here.
        Console.Error.WriteLine("trayrunner: the connection to the display was lost (the window was closed from outside); progress is saved.");
        try
        {
            s_onConnectionLost?.Invoke();
        }
        finally
        {
            Environment.Exit((int)ExitCode.Ok);
        }
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
