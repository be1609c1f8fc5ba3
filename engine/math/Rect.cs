using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>An axis-aligned rectangle: x right, y down, from its top-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The top-left corner.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The bottom-right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>The centre point.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The rectangle spanning two corners, in either order.</summary>
    public static Rect FromMinMax(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>True when <paramref name="point"/> is inside or on the edge.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>This rectangle scaled by <paramref name="scale"/> about <paramref name="origin"/>.</summary>
    public Rect ScaledAbout(Vector2 origin, Vector2 scale) => FromMinMax(origin + (Min - origin) * scale, origin + (Max - origin) * scale);

    /// <summary>The point at <paramref name="normalized"/> (0,0 top-left; 1,1 bottom-right) inside the rectangle.</summary>
    public Vector2 PointAt(Vector2 normalized) => Min + Size * normalized;
}
