using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TrayRunner.Tests.Desktop;

/// <summary>
/// A virtual X server of the test's own, with a client connection to it: finds the game's window,
/// sends it real key events through the XTEST extension (as a person's keyboard would arrive) and
/// can destroy the window from outside, as another program or a crashing window manager would.
/// </summary>
internal sealed class XTestDisplay : IDisposable
{
    // X key symbols.
    public const ulong KeyP = 0x70;
    public const ulong KeyF12 = 0xffc9;

    private readonly Process _server;
    private readonly IntPtr _dpy;

    private XTestDisplay(Process server, string name, IntPtr dpy)
    {
        _server = server;
        Name = name;
        _dpy = dpy;
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Starts Xvfb with one 24-bit screen and connects to it.</summary>
    public static XTestDisplay Start()
    {
        var xvfb = DesktopProcess.FindOnPath("Xvfb");
        Assert.True(xvfb is not null, "Xvfb is not installed: install the xvfb package (CI does) or set TRAYRUNNER_SKIP_WINDOW_TEST=1.");
        // -displayfd picks a free display number and writes it on the given descriptor (1: standard output).
        var info = new ProcessStartInfo(xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is null)
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not say which display it took.");
        }
        var name = ":" + line.Result.Trim();
        // The X library's default answer to an error (a focus asked for before the window shows,
        // say) is to end the process: here, the whole test run.
        XSetErrorHandler(IgnoreErrors);
        var dpy = XOpenDisplay(name);
        if (dpy == IntPtr.Zero)
        {
            server.Kill();
            throw new InvalidOperationException($"Could not connect to the test's own X server {name}.");
        }
        return new XTestDisplay(server, name, dpy);
    }

    /// <summary>The top-level window titled <paramref name="title"/>, waited for up to <paramref name="timeout"/>; 0 if none came.</summary>
    public ulong WaitForWindow(string title, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var w = FindWindow(title);
            if (w != 0) return w;
            Thread.Sleep(100);
        }
        return 0;
    }

    /// <summary>Puts the pointer over <paramref name="window"/> and gives it the keyboard (once it is on screen).</summary>
    public void Focus(ulong window)
    {
        var root = XDefaultRootWindow(_dpy);
        XTranslateCoordinates(_dpy, window, root, 20, 20, out var x, out var y, out _);
        XTestFakeMotionEvent(_dpy, -1, x, y, 0);
        XSetInputFocus(_dpy, window, 2 /* RevertToParent */, 0 /* CurrentTime */);
        XSync(_dpy, false);
    }

    /// <summary>Presses and releases the key, holding it for <paramref name="hold"/> (zero: both sent at once, quicker than a frame).</summary>
    public void Tap(ulong keysym, TimeSpan hold)
    {
        var code = XKeysymToKeycode(_dpy, keysym);
        XTestFakeKeyEvent(_dpy, code, true, 0);
        if (hold > TimeSpan.Zero)
        {
            XFlush(_dpy);
            Thread.Sleep(hold);
        }
        XTestFakeKeyEvent(_dpy, code, false, 0);
        XFlush(_dpy);
    }

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) inside <paramref name="window"/>, in its pixels.</summary>
    public void MoveTo(ulong window, int x, int y)
    {
        var root = XDefaultRootWindow(_dpy);
        XTranslateCoordinates(_dpy, window, root, x, y, out var rx, out var ry, out _);
        XTestFakeMotionEvent(_dpy, -1, rx, ry, 0);
        XFlush(_dpy);
    }

    /// <summary>Presses or lets go of the left mouse button where the pointer is.</summary>
    public void LeftButton(bool down)
    {
        XTestFakeButtonEvent(_dpy, 1, down, 0);
        XFlush(_dpy);
    }

    /// <summary>A click with no time between press and release (as a touchpad's tap sends it): both reach the server together.</summary>
    public void InstantClick(ulong window, int x, int y)
    {
        MoveTo(window, x, y);
        Thread.Sleep(50);
        XTestFakeButtonEvent(_dpy, 1, true, 0);
        XTestFakeButtonEvent(_dpy, 1, false, 0);
        XFlush(_dpy);
    }

    /// <summary>Destroys <paramref name="window"/> from this client, not through its close button.</summary>
    public void Destroy(ulong window)
    {
        XDestroyWindow(_dpy, window);
        XSync(_dpy, false);
    }

    /// <summary>Cuts the connection of the program that owns <paramref name="window"/>, as a window manager's "kill" does.</summary>
    public void KillOwner(ulong window)
    {
        XKillClient(_dpy, window);
        XSync(_dpy, false);
    }

    public void Dispose()
    {
        XCloseDisplay(_dpy);
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _server.Dispose();
    }

    private ulong FindWindow(string title)
    {
        var root = XDefaultRootWindow(_dpy);
        if (XQueryTree(_dpy, root, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(_dpy, w, out var namePtr) == 0 || namePtr == IntPtr.Zero) continue;
                var name = Marshal.PtrToStringUTF8(namePtr);
                XFree(namePtr);
                if (name == title) return w;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private delegate int ErrorHandler(IntPtr dpy, IntPtr error);

    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr dpy);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr dpy, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern int XFetchName(IntPtr dpy, ulong w, out IntPtr name);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr dpy, ulong keysym);
    [DllImport(X11)] private static extern int XSetInputFocus(IntPtr dpy, ulong w, int revertTo, ulong time);
    [DllImport(X11)] private static extern int XDestroyWindow(IntPtr dpy, ulong w);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    [DllImport(X11)] private static extern bool XTranslateCoordinates(IntPtr dpy, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);
    [DllImport(X11)] private static extern int XKillClient(IntPtr dpy, ulong resource);
    [DllImport(X11)] private static extern int XFlush(IntPtr dpy);
    [DllImport(X11)] private static extern int XSync(IntPtr dpy, bool discard);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr dpy, uint keycode, bool isPress, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr dpy, uint button, bool isPress, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr dpy, int screen, int x, int y, ulong delay);
}
