namespace TrayRunner.Game;

/// <summary>Screen helpers: positions scaled to the window, and the pointer over the interface.</summary>
public static partial class ExtensionMethod
{
    /// <summary>
    /// <paramref name="screenPos"/> (x, y; z ignored) scaled from a layout made at <paramref name="refRes"/> to the
    /// running scene's screen: by the width ratio at <paramref name="aspectRat"/> 0, the height ratio at 1 (and above),
    /// blended in between.
    /// </summary>
    public static Vector2 ScaledScreenPos(Vector3 screenPos, Vector2 refRes, float aspectRat) =>
        ScaledScreenPos(screenPos, refRes, aspectRat, CurrentRuntime(nameof(ScaledScreenPos)).Screen);

    /// <summary>As <see cref="ScaledScreenPos(Vector3, Vector2, float)"/> for the given <paramref name="screen"/>.</summary>
    public static Vector2 ScaledScreenPos(Vector3 screenPos, Vector2 refRes, float aspectRat, ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var f = MathX.Lerp(refRes.X / screen.Width, refRes.Y / screen.Height, aspectRat);
        return new Vector2(screenPos.X * f, screenPos.Y * f);
    }

    /// <summary>True when some interface element (a button, or a graphic that catches the pointer) is under the pointer this frame.</summary>
    public static bool IsPointerOverUIObject()
    {
        var rt = CurrentRuntime(nameof(IsPointerOverUIObject));
        return rt.Events.IsPointerOverUI(rt.Input.PointerPosition);
    }
}
