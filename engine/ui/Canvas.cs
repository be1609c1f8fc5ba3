using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// The root of a screen-space interface, laid out at a reference resolution (1080 × 1920 pixels,
/// portrait) and scaled to the window as a whole: scale = min(width / 1080, height / 1920),
/// centred, so the layout keeps its aspect and leaves bars on the longer side. Reference space
/// has x right and y down from the top-left corner, in reference pixels.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Reference width in pixels.</summary>
    public const float ReferenceWidth = 1080f;

    /// <summary>Reference height in pixels.</summary>
    public const float ReferenceHeight = 1920f;

    /// <summary>Canvases with a higher order are drawn later (on top); ties go by creation order.</summary>
    public int SortOrder { get; set; }

    /// <summary>The whole reference area: the rect that top-level rect transforms anchor to.</summary>
    public static Rect ReferenceRect => new(0, 0, ReferenceWidth, ReferenceHeight);

    /// <summary>Screen pixels per reference pixel on a <paramref name="width"/> × <paramref name="height"/> window.</summary>
    public static float ScaleFor(int width, int height) => Math.Max(0f, Math.Min(width / ReferenceWidth, height / ReferenceHeight));

    /// <summary>Where the reference area's top-left corner lands on the window, in screen pixels.</summary>
    public static Vector2 OffsetFor(int width, int height)
    {
        var s = ScaleFor(width, height);
        return new Vector2((width - ReferenceWidth * s) / 2f, (height - ReferenceHeight * s) / 2f);
    }

    /// <summary>A reference-space rect in screen pixels.</summary>
    public static Rect ToScreen(Rect reference, int width, int height)
    {
        var s = ScaleFor(width, height);
        var o = OffsetFor(width, height);
        return new Rect(o.X + reference.X * s, o.Y + reference.Y * s, reference.Width * s, reference.Height * s);
    }

    /// <summary>A screen position in reference pixels.</summary>
    public static Vector2 ScreenToReference(Vector2 screen, int width, int height)
    {
        var s = ScaleFor(width, height);
        return s <= 0 ? Vector2.Zero : (screen - OffsetFor(width, height)) / s;
    }

    /// <summary>
    /// Appends the rect transforms under this canvas that are active in the hierarchy, in draw order
    /// (depth-first: a parent before its children, earlier siblings before later ones).
    /// </summary>
    public void CollectDrawOrder(List<RectTransform> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!Node.ActiveInHierarchy || !Enabled) return;
        Walk(Node, into);
    }

    private static void Walk(Node node, List<RectTransform> into)
    {
        if (!node.ActiveInHierarchy) return;
        var rt = node.GetComponent<RectTransform>();
        if (rt is not null) into.Add(rt);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], into);
    }

    /// <summary>
    /// Replaces <paramref name="into"/> with the enabled top-level canvases (no canvas above them) on
    /// active nodes, in draw order: by <see cref="SortOrder"/>, then creation order.
    /// </summary>
    public static void FindRoots(Runtime runtime, List<Canvas> into)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var all = runtime.Registry.Of<Canvas>();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.Enabled || c.IsDestroyed || !c.Node.ActiveInHierarchy) continue;
            if (c.Node.Parent?.GetComponentInParent<Canvas>() is not null) continue;
            // Insertion keeps equal orders in creation order.
            var at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > c.SortOrder) at--;
            into.Insert(at, c);
        }
    }
}

/// <summary>Look-ups up the node tree used by the interface.</summary>
internal static class NodeUiExtensions
{
    /// <summary>The first component of type <typeparamref name="T"/> on this node or an ancestor, or null.</summary>
    public static T? GetComponentInParent<T>(this Node node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }
}
