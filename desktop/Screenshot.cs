using Raylib_cs;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>Saves what has been drawn so far this frame as a PNG.</summary>
internal static class Screenshot
{
    /// <summary>Writes the frame to <paramref name="path"/> (folders made as needed); false, with an error logged, if it could not.</summary>
    public static bool Save(string path, ILog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // What has been drawn so far this frame must reach the framebuffer before it is read.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) log.Error($"Could not write the screenshot to {full}.");
            else log.Info($"Screenshot saved to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Could not write the screenshot to {path}: {e.Message}");
            return false;
        }
    }
}
