using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// Places an interface node inside its parent's rect, in reference pixels (x right, y down).
/// The anchors pick a point or an area of the parent rect (0..1, 0,0 = top-left); the rect's
/// pivot sits at <see cref="AnchoredPosition"/> from the anchor point, and its size is
/// <see cref="SizeDelta"/> plus the anchor area. The node's <see cref="Node.LocalScale"/> (x, y)
/// scales the rect and everything under it about the pivot, so pops animate; nodes without a rect
/// transform between two that have one pass layout through unchanged.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower anchor corner in 0..1 of the parent rect (0,0 = top-left).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper anchor corner in 0..1 of the parent rect (1,1 = bottom-right).</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rect that is placed and scaled about, in 0..1 of the rect (0,0 = top-left).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point, in reference pixels (+y down).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchor area, in reference pixels; with point anchors it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors both corners at one point of the parent (the usual case for a fixed-size element).</summary>
    public void Anchor(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        Pivot = pivot ?? anchor;
    }

    /// <summary>Stretches over the whole parent rect, inset by <paramref name="inset"/> reference pixels on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset);
    }

    /// <summary>The canvas this rect belongs to (on this node or above), or null.</summary>
    public Canvas? Canvas => Node.GetComponentInParent<Canvas>();

    /// <summary>The nearest rect transform above this one, below the canvas, or null.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var n = Node.Parent; n is not null; n = n.Parent)
            {
                var rt = n.GetComponent<RectTransform>();
                if (rt is not null) return rt;
                if (n.GetComponent<Canvas>() is not null) return null;
            }
            return null;
        }
    }

    /// <summary>The rect in reference pixels ignoring every scale (where it would be at scale 1).</summary>
    public Rect LayoutRect
    {
        get
        {
            var parent = ParentRect?.LayoutRect ?? Engine.Canvas.ReferenceRect;
            var a0 = parent.PointAt(AnchorMin);
            var a1 = parent.PointAt(AnchorMax);
            var size = a1 - a0 + SizeDelta;
            var pivotAt = a0 + (a1 - a0) * Pivot + AnchoredPosition;
            var min = pivotAt - size * Pivot;
            return Rect.FromMinMax(min, min + size);
        }
    }

    /// <summary>The pivot point in reference pixels, at scale 1.</summary>
    public Vector2 LayoutPivot => LayoutRect.PointAt(Pivot);

    /// <summary>The rect in reference pixels as drawn: its own scale and every ancestor rect's scale applied.</summary>
    public Rect ReferenceRect
    {
        get
        {
            var r = LayoutRect;
            for (var rt = this; rt is not null; rt = rt.ParentRect)
            {
                var s = rt.Node.LocalScale;
                if (s.X != 1f || s.Y != 1f) r = r.ScaledAbout(rt.LayoutPivot, new Vector2(s.X, s.Y));
            }
            return r;
        }
    }

    /// <summary>The drawn rect in screen pixels on a <paramref name="width"/> × <paramref name="height"/> window.</summary>
    public Rect GetScreenRect(int width, int height) => Engine.Canvas.ToScreen(ReferenceRect, width, height);

    /// <summary>The drawn rect in screen pixels on the runtime's screen.</summary>
    public Rect ScreenRect => GetScreenRect(Screen.Width, Screen.Height);
}
