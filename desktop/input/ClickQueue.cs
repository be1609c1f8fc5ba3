using System.Runtime.InteropServices;
using Raylib_cs;

namespace TrayRunner.Desktop;

/// <summary>
/// Left-button clicks whose press and release both came between two frames (a touchpad's
/// tap-to-click, a touch screen's quick tap, an input tool). The window library keeps only the
/// button's state, which then never changes, so such a click would be lost; this reads the X
/// server's raw button events on a connection of its own and counts the presses the state missed,
/// as the key queue does for keys. Where there is no X server (or no XInput 2), it counts none.
/// </summary>
internal sealed unsafe partial class ClickQueue : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    // A touch screen's taps: the window sees them as the left button, the raw stream as touches.
    private const int RawTouchBegin = 22;
    private const int RawTouchEnd = 24;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;
    // An X event is a union of 24 longs.
    private const int EventSize = 192;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly byte* _event;
    private bool _wasDown;

    private ClickQueue(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        if (display != IntPtr.Zero) _event = (byte*)NativeMemory.AllocZeroed(EventSize);
    }

    /// <summary>This frame's clicks that the button's state did not show (0 almost always; a touch's tap may count twice, as a touch and as the button it stands for).</summary>
    public int Count { get; private set; }

    /// <summary>True when raw button events are being read.</summary>
    public bool Active => _display != IntPtr.Zero;

    /// <summary>
    /// Connects to the X server in DISPLAY and asks for its raw button events; a queue that counts
    /// nothing when that fails or with <paramref name="none"/> (a run whose input is not the window's).
    /// </summary>
    public static ClickQueue Open(bool none = false)
    {
        if (none || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new ClickQueue(IntPtr.Zero, 0);
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return new ClickQueue(IntPtr.Zero, 0);
            int major = 2, minor = 2;
            if (XQueryExtension(dpy, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(dpy, ref major, ref minor) != 0)
            {
                XCloseDisplay(dpy);
                return new ClickQueue(IntPtr.Zero, 0);
            }
            // Raw events reach a root window's listener whichever window has the pointer; the
            // frame loop only counts them while its own window has the focus and the pointer.
            var bits = stackalloc byte[4];
            bits[0] = 0;
            bits[1] = 1 << (RawButtonPress - 8);
            bits[2] = (1 << (RawButtonRelease - 16)) | (1 << (RawTouchBegin - 16));
            bits[3] = 1 << (RawTouchEnd - 24);
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Bits = bits };
            XISelectEvents(dpy, XDefaultRootWindow(dpy), &mask, 1);
            XFlush(dpy);
            return new ClickQueue(dpy, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new ClickQueue(IntPtr.Zero, 0);
        }
    }

    /// <summary>
    /// Once a frame, after the window's events were read: counts the left-button presses since the
    /// last frame that were let go again before the window saw them held.
    /// </summary>
    public void ReadFromWindow()
    {
        Count = 0;
        if (_display == IntPtr.Zero) return;
        int presses = 0, releases = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            var type = *(int*)(_event + 36);
            var data = *(byte**)(_event + 48);
            if (type is RawTouchBegin) presses++;
            else if (type is RawTouchEnd) releases++;
            else if (data is not null && *(int*)(data + 56) == LeftButton)
            {
                if (type == RawButtonPress) presses++;
                else if (type == RawButtonRelease) releases++;
            }
            XFreeEventData(_display, _event);
        }
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Up before and up now, yet pressed and released between: the click the state never showed.
        if (!_wasDown && !down && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
            Count = Math.Min(presses, releases);
        _wasDown = down;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr dpy);
    [LibraryImport(X11)] private static partial ulong XDefaultRootWindow(IntPtr dpy);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(IntPtr dpy, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XPending(IntPtr dpy);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr dpy, byte* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr dpy, byte* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr dpy, byte* cookie);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr dpy);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr dpy, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr dpy, ulong window, EventMask* masks, int count);
}
