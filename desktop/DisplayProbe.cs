using System.Runtime.InteropServices;

namespace TrayRunner.Desktop;

/// <summary>
/// What the display probe found: why no window can open (null when one can), the screen's size if
/// known, and the OpenGL renderer the window will get when the driver can say so before any window
/// opens (null when it cannot).
/// </summary>
/// <remarks><see cref="Transient"/> marks a refusal that can pass by itself (no server answered: it may be busy).</remarks>
internal readonly record struct DisplayReport(string? Problem, int ScreenWidth, int ScreenHeight, string? Renderer = null, bool Transient = false)
{
    public bool Usable => Problem is null;
}

/// <summary>
/// Looks at the display before the window library does. On X11 the library crashes the whole
/// process (no error it can report) on a display with no server, a malformed name, no OpenGL
/// extension or a palette screen; asking the X library first turns each of those into a sentence.
/// </summary>
internal static partial class DisplayProbe
{
    // Below this many bits a pixel the library finds no framebuffer format it can draw into.
    private const int MinDepth = 15;

    /// <summary>The waits between tries when no X server answers: a server busy with other clients starting answers late.</summary>
    internal static readonly TimeSpan[] RetryWaits =
        [TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(400), TimeSpan.FromMilliseconds(800)];

    /// <summary>
    /// Runs <paramref name="attempt"/> until it gives a report that is not <see cref="DisplayReport.Transient"/>,
    /// waiting (<paramref name="sleep"/>) each of <see cref="RetryWaits"/> in turn; the last report stands.
    /// </summary>
    internal static DisplayReport Retry(Func<DisplayReport> attempt, Action<TimeSpan> sleep)
    {
        var report = attempt();
        foreach (var wait in RetryWaits)
        {
            if (!report.Transient) return report;
            sleep(wait);
            report = attempt();
        }
        return report;
    }

    /// <summary>Probes the display named by the environment; elsewhere than X11 platforms it trusts the window library.</summary>
    public static DisplayReport Probe(Func<string, string?> getEnv, Action<TimeSpan>? sleep = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayReport(null, 0, 0);
        var display = getEnv("DISPLAY");
        var wayland = getEnv("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return new DisplayReport(string.IsNullOrWhiteSpace(wayland)
                ? "no display: DISPLAY and WAYLAND_DISPLAY are unset, so no window can open (try xvfb-run)."
                : $"only a Wayland display ('{wayland}') is set; this game opens its window through X11: run it under XWayland with DISPLAY set.", 0, 0);
        try
        {
            return Retry(() => ProbeX11(display), sleep ?? Thread.Sleep);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayReport($"cannot check the display '{display}': the X11 or OpenGL system library is missing ({e.Message}).", 0, 0);
        }
    }

    private static DisplayReport ProbeX11(string name)
    {
        var dpy = XOpenDisplay(name);
        if (dpy == IntPtr.Zero)
            return new DisplayReport($"cannot open the X display '{name}': no X server answers there (is it running, and is the name right?).", 0, 0, Transient: true);
        try
        {
            var screen = XDefaultScreen(dpy);
            var depth = XDefaultDepth(dpy, screen);
            var width = XDisplayWidth(dpy, screen);
            var height = XDisplayHeight(dpy, screen);
            if (depth < MinDepth)
                return new DisplayReport($"the X display '{name}' has a {depth}-bit screen; the game needs at least {MinDepth}-bit colour (24-bit is usual).", width, height);
            if (glXQueryExtension(dpy, out _, out _) == 0)
                return new DisplayReport($"the X display '{name}' has no OpenGL (its server lacks the GLX extension), so the game cannot draw there.", width, height);
            return new DisplayReport(null, width, height, RendererOf(dpy, screen));
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    // Mesa answers "which renderer" per screen without a context, so the window can be opened once
    // with the right edge smoothing instead of opened, asked and opened again. Other drivers lack the
    // query: null, and the window is asked once it is open.
    private const int RendererDeviceId = 0x8184;

    private static unsafe string? RendererOf(IntPtr dpy, int screen)
    {
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(dpy, screen));
        if (extensions is null || !extensions.Contains("GLX_MESA_query_renderer", StringComparison.Ordinal)) return null;
        var query = glXGetProcAddressARB("glXQueryRendererStringMESA");
        if (query == 0) return null;
        var text = ((delegate* unmanaged<IntPtr, int, int, int, byte*>)query)(dpy, screen, 0, RendererDeviceId);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultDepth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    // The driver owns the returned text: read as a pointer, never freed here.
    [LibraryImport("libGL.so.1")]
    private static partial nint glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);
}
