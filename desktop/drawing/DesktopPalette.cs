using Raylib_cs;

namespace TrayRunner.Desktop;

/// <summary>
/// The colours the desktop draws with itself, over the game's own: the pause menu, the first-run
/// hint, the save note, the frame overlay, the error screen and the fade between levels. The game's
/// colours are the level palette's; these are the host's, in one place.
/// </summary>
internal static class DesktopPalette
{
    public static readonly Color Ink = new(255, 255, 255, 255);
    public static readonly Color Black = new(0, 0, 0, 255);

    /// <summary>The pause menu.</summary>
    public static class Menu
    {
        public static readonly TrayRunner.Engine.Rgba Shade = new(0.05f, 0.07f, 0.12f, 0.62f);
        public static readonly Color Panel = new(20, 26, 44, 215);
        public static readonly Color Row = new(255, 255, 255, 38);
        public static readonly Color Focus = new(255, 170, 60, 235);
        public static readonly Color FocusInk = new(30, 20, 10, 255);
        public static readonly Color Ask = new(235, 80, 70, 245);
        public static readonly Color Track = new(255, 255, 255, 70);
        public static readonly Color Fill = new(255, 214, 110, 255);
        public static readonly Color Dim = new(230, 235, 245, 200);
        public static readonly Color Note = new(255, 196, 120, 255);
    }

    /// <summary>The strip that says progress is not being saved.</summary>
    public static class SaveNote
    {
        public static readonly Color Strip = new(30, 14, 10, 200);
        public static readonly Color Ink = Menu.Note;
    }

    /// <summary>The first-run hint; its alpha follows the hint's fade.</summary>
    public static class Hint
    {
        public static readonly Color Lit = new(255, 170, 60, 255);
        // The panel and the letters' shadow: black at this share of the hint's alpha.
        public const float ShadeShare = 0.45f;
    }

    /// <summary>What the canvas drawer adds to the game's interface.</summary>
    public static class Canvas
    {
        public static readonly Color HandleShadow = new(0, 0, 0, 60);
    }

    /// <summary>The F3 frame overlay.</summary>
    public static class Overlay
    {
        public static readonly Color Backdrop = new(0, 0, 0, 170);
        public static readonly Color Ink = new(140, 255, 160, 255);
    }

    /// <summary>The 3D passes: the sky cleared to when no camera gives one, and the shadow discs' tint.</summary>
    public static class Scene
    {
        public static readonly TrayRunner.Engine.Rgba FallbackSky = new(0.53f, 0.76f, 0.94f);
        public static readonly TrayRunner.Engine.Rgba ShadowTint = new(0.05f, 0.06f, 0.10f);
    }

    /// <summary>The screen that says the game has stopped.</summary>
    public static class ErrorScreen
    {
        public static readonly Color Background = new(24, 18, 22, 255);
        public static readonly Color Title = new(255, 170, 150, 255);
    }

    /// <summary><paramref name="colour"/> with its alpha replaced by <paramref name="alpha"/> (0..255).</summary>
    public static Color WithAlpha(Color colour, byte alpha) => new(colour.R, colour.G, colour.B, alpha);
}
