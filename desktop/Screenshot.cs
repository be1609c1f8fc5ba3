using Raylib_cs;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>Saves what has been drawn so far this frame as a PNG.</summary>
internal static class Screenshot
{
    // raylib's automation event that sets a key's held state.
    private const uint KeyDownEvent = 2;

    /// <summary>
    /// Keeps the window library's own capture key from firing; call right before each EndDrawing.
    /// raylib writes screenshotNNN.png into the starting folder when, just after its input poll in
    /// EndDrawing, F12 reads as newly pressed (up before the poll, down after). Marking F12 held here,
    /// before that poll, means it never reads as newly pressed; the game's own F12 comes from the key
    /// queue, which the poll fills on every real press whatever the held state says.
    /// </summary>
    public static unsafe void HoldLibraryCaptureKey()
    {
        var e = new AutomationEvent { Frame = 0, Type = KeyDownEvent };
        e.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(e);
    }

    /// <summary>
    /// Writes the frame to <paramref name="path"/> as a PNG through the atomic writer (folders made as needed), so
    /// a crash mid-write never leaves half a picture; false, with an error logged, if it could not.
    /// </summary>
    public static unsafe bool Save(string path, ILog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // What has been drawn so far this frame must reach the framebuffer before it is read.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            byte[]? png = null;
            try
            {
                var size = 0;
                fixed (byte* type = ".png\0"u8)
                {
                    var data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                    if (data != null)
                    {
                        if (size > 0) png = new ReadOnlySpan<byte>(data, size).ToArray();
                        Raylib.MemFree(data);
                    }
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            if (png is null)
            {
                log.Error($"Could not write the screenshot to {full}: the picture could not be encoded.");
                return false;
            }
            AtomicFile.WriteAllBytes(full, png);
            log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Could not write the screenshot to {path}: {e.Message}");
            return false;
        }
    }
}
