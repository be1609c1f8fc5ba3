using System.Runtime.InteropServices;
using Raylib_cs;

namespace TrayRunner.Desktop;

/// <summary>How the window's edges are smoothed (<c>--msaa</c>).</summary>
internal enum MsaaMode
{
    /// <summary>4x multisampling, except on a software renderer, where it costs about a third of the frame.</summary>
    Auto,
    On,
    Off,
}

/// <summary>
/// The OpenGL renderer behind the window, read from the driver once a context is current. Raylib
/// has no call for it, so the GL entry point comes from the loader raylib itself filled in, or
/// failing that from the system's GL library.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    // Names software rasterizers report: Mesa's (llvmpipe, softpipe, swrast), Google's and Windows' own.
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "swiftshader", "software rasterizer", "microsoft basic render", "gdi generic"];

    /// <summary>True when <paramref name="renderer"/> (the GL renderer string) names a software rasterizer.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>True when the environment forces Mesa's software renderer, so no window needs opening to know.</summary>
    public static bool SoftwareForced(Func<string, string?> env) =>
        env("LIBGL_ALWAYS_SOFTWARE") is { } v && v.Trim() is "1" or "true" or "yes";

    /// <summary>The current context's renderer string, or null when it cannot be read.</summary>
    public static string? Name()
    {
        var getString = GetStringEntry();
        if (getString == 0) return null;
        var text = ((delegate* unmanaged<uint, byte*>)getString)(GlRendererName);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    private const uint GlSamples = 0x80A9;

    /// <summary>
    /// Samples per pixel of the current context's window (0 or 1: no multisampling), or null when
    /// it cannot be read. What the window really got, whatever was asked for.
    /// </summary>
    public static int? Samples()
    {
        var getIntegerv = Entry("glGetIntegerv");
        if (getIntegerv == 0) return null;
        var samples = -1;
        ((delegate* unmanaged<uint, int*, void>)getIntegerv)(GlSamples, &samples);
        return samples < 0 ? null : samples;
    }

    private const uint GlMultisample = 0x809D;

    /// <summary>Turns multisampled drawing off in the current context (its window keeps its samples); false when it cannot.</summary>
    public static bool DisableMultisample()
    {
        var disable = Entry("glDisable");
        if (disable == 0) return false;
        ((delegate* unmanaged<uint, void>)disable)(GlMultisample);
        return true;
    }

    private static nint GetStringEntry() => Entry("glGetString");

    private static nint Entry(string name)
    {
        // raylib's GL loader keeps the entry point in a variable of its own.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) && *(nint*)slot is var fromLoader and not 0)
            return fromLoader;
        var system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(system, out var gl) && NativeLibrary.TryGetExport(gl, name, out var entry) ? entry : 0;
    }
}
