using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Level;

namespace TrayRunner.Desktop;

/// <summary>
/// The game's icon, drawn in code in the level's own colours: the runner, seen from the front on the
/// street, holding up the tray with a stack of burgers, donuts and a cup, on a rounded square of sky.
/// Each size is drawn on a finer grid and averaged down, so small icons stay smooth and every size is
/// drawn for itself rather than shrunk from a large picture. <c>--write-icons DIR</c> (hidden) writes them.
/// </summary>
internal static class IconArt
{
    /// <summary>The sizes in pixels a desktop menu asks for (the icon theme's usual folders).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The file name of one size inside the folder <c>--write-icons</c> fills.</summary>
    public static string FileName(int size) => $"trayrunner-{size}.png";

    /// <summary>Writes every size into <paramref name="folder"/> (made if missing); returns the paths written.</summary>
    public static List<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var size in Sizes)
        {
            var path = Path.Combine(folder, FileName(size));
            File.WriteAllBytes(path, PngFile.Encode(size, size, Render(size)));
            written.Add(path);
        }
        return written;
    }

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels, 8-bit RGBA rows from the top, transparent outside the rounded square.</summary>
    public static byte[] Render(int size)
    {
        var ss = Math.Clamp(2048 / size, 4, 16);
        var m = size * ss;
        var canvas = new Vector4[m * m]; // premultiplied colour and coverage, all clear
        foreach (var shape in Picture()) shape.Paint(canvas, m);
        var rgba = new byte[size * size * 4];
        var n = (float)(ss * ss);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < ss; sy++)
                    for (var sx = 0; sx < ss; sx++)
                        sum += canvas[(y * ss + sy) * m + x * ss + sx];
                var c = sum / n;
                var i = (y * size + x) * 4;
                // Back from premultiplied: the edge pixels keep their true colour at part coverage.
                var a = c.W;
                rgba[i] = ToByte(a > 0 ? c.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? c.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? c.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // The picture in unit coordinates (0..1 across, 0..1 down), painted back to front.
    private static List<Shape> Picture()
    {
        var p = new Palette();
        var list = new List<Shape>();
        const float horizon = 0.60f;
        var frame = new RoundRect(0.04f, 0.04f, 0.96f, 0.96f, 0.20f);
        void Add(Shape s, Rgba c, float alpha = 1f)
        {
            s.Colour = new Vector4(c.R, c.G, c.B, alpha);
            s.Clip = frame;
            list.Add(s);
        }

        // Sky, lighter towards the horizon, then the pavement and the road running away to it.
        Add(new Gradient(0.04f, horizon, new Vector3(0.45f, 0.72f, 0.95f), new Vector3(0.80f, 0.91f, 0.99f)), Rgba.White);
        Add(new Poly((0f, horizon), (1f, horizon), (1f, 1f), (0f, 1f)), p.Pavement.Color);
        Add(new Poly((0.43f, horizon), (0.57f, horizon), (1.02f, 1f), (-0.02f, 1f)), p.Asphalt.Color);
        Add(new Poly((0.495f, horizon + 0.02f), (0.505f, horizon + 0.02f), (0.51f, 0.68f), (0.49f, 0.68f)), p.LaneMark.Color);
        Add(new Ellipse(0.5f, 0.93f, 0.17f, 0.03f), Rgba.Black, 0.28f);

        // The runner: legs, shirt and apron, raised arms, head.
        Add(new RoundRect(0.415f, 0.74f, 0.485f, 0.92f, 0.02f), p.Trousers.Color);
        Add(new RoundRect(0.515f, 0.74f, 0.585f, 0.92f, 0.02f), p.Trousers.Color);
        Add(new Ellipse(0.445f, 0.925f, 0.05f, 0.025f), p.Shoes.Color);
        Add(new Ellipse(0.555f, 0.925f, 0.05f, 0.025f), p.Shoes.Color);
        Add(new Capsule(0.385f, 0.585f, 0.305f, 0.465f, 0.035f), p.Shirt.Color);
        Add(new Capsule(0.615f, 0.585f, 0.695f, 0.465f, 0.035f), p.Shirt.Color);
        Add(new Capsule(0.305f, 0.465f, 0.285f, 0.37f, 0.028f), p.Skin.Color);
        Add(new Capsule(0.695f, 0.465f, 0.715f, 0.37f, 0.028f), p.Skin.Color);
        Add(new RoundRect(0.355f, 0.55f, 0.645f, 0.79f, 0.06f), p.Shirt.Color);
        Add(new RoundRect(0.425f, 0.62f, 0.575f, 0.79f, 0.02f), p.Apron.Color);
        Add(new Ellipse(0.5f, 0.455f, 0.082f, 0.075f), p.Hair.Color);
        Add(new Ellipse(0.5f, 0.485f, 0.072f, 0.07f), p.Skin.Color);
        Add(new Ellipse(0.475f, 0.485f, 0.009f, 0.011f), p.Shoes.Color);
        Add(new Ellipse(0.525f, 0.485f, 0.009f, 0.011f), p.Shoes.Color);

        // The tray held up, and the three stacks on it.
        const float top = 0.345f;
        Add(new RoundRect(0.15f, top, 0.85f, top + 0.035f, 0.015f), p.Tray.Color);
        Add(new RoundRect(0.17f, top + 0.022f, 0.83f, top + 0.035f, 0.01f), p.Kerb.Color);
        for (var i = 0; i < 2; i++)
        {
            var b = top - i * 0.085f;
            Add(new Ellipse(0.285f, b - 0.055f, 0.085f, 0.035f), p.Bun.Color);
            Add(new RoundRect(0.195f, b - 0.062f, 0.375f, b - 0.048f, 0.007f), p.Lettuce.Color);
            Add(new RoundRect(0.205f, b - 0.05f, 0.365f, b - 0.025f, 0.012f), p.Patty.Color);
            Add(new RoundRect(0.205f, b - 0.028f, 0.365f, b - 0.003f, 0.012f), p.Bun.Color);
        }
        for (var i = 0; i < 3; i++)
        {
            var b = top - i * 0.05f;
            Add(new RoundRect(0.415f, b - 0.047f, 0.585f, b - 0.003f, 0.022f), p.Dough.Color);
            Add(new RoundRect(0.42f, b - 0.047f, 0.58f, b - 0.027f, 0.012f), p.Icing.Color);
        }
        Add(new Capsule(0.72f, top - 0.15f, 0.755f, top - 0.215f, 0.008f), p.Straw.Color);
        Add(new Poly((0.655f, top - 0.15f), (0.785f, top - 0.15f), (0.77f, top - 0.003f), (0.67f, top - 0.003f)), p.Cup.Color);
        Add(new RoundRect(0.645f, top - 0.165f, 0.795f, top - 0.145f, 0.008f), p.Lid.Color);
        Add(new RoundRect(0.675f, top - 0.1f, 0.765f, top - 0.07f, 0.006f), p.Lid.Color);
        return list;
    }

    /// <summary>A filled shape in unit coordinates with a colour, painted over what is there.</summary>
    private abstract class Shape
    {
        public Vector4 Colour;
        public Shape? Clip;

        public abstract bool Contains(float x, float y);

        protected virtual Vector4 ColourAt(float x, float y) => Colour;

        /// <summary>The part of the unit square this shape can touch (x0, y0, x1, y1).</summary>
        protected abstract (float, float, float, float) Bounds { get; }

        public void Paint(Vector4[] canvas, int m)
        {
            var (x0, y0, x1, y1) = Bounds;
            var ix0 = Math.Max(0, (int)(x0 * m) - 1);
            var iy0 = Math.Max(0, (int)(y0 * m) - 1);
            var ix1 = Math.Min(m, (int)(x1 * m) + 2);
            var iy1 = Math.Min(m, (int)(y1 * m) + 2);
            for (var iy = iy0; iy < iy1; iy++)
                for (var ix = ix0; ix < ix1; ix++)
                {
                    var x = (ix + 0.5f) / m;
                    var y = (iy + 0.5f) / m;
                    if (!Contains(x, y) || Clip is not null && !Clip.Contains(x, y)) continue;
                    var c = ColourAt(x, y);
                    var a = c.W;
                    ref var d = ref canvas[iy * m + ix];
                    d = new Vector4(c.X * a, c.Y * a, c.Z * a, a) + d * (1f - a);
                }
        }
    }

    private sealed class RoundRect(float x0, float y0, float x1, float y1, float radius) : Shape
    {
        private readonly float r = Math.Min(radius, Math.Min(x1 - x0, y1 - y0) / 2f);

        public override bool Contains(float x, float y)
        {
            if (x < x0 || x > x1 || y < y0 || y > y1) return false;
            var cx = Math.Clamp(x, x0 + r, x1 - r);
            var cy = Math.Clamp(y, y0 + r, y1 - r);
            return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
        }

        protected override (float, float, float, float) Bounds => (x0, y0, x1, y1);
    }

    private sealed class Ellipse(float cx, float cy, float rx, float ry) : Shape
    {
        public override bool Contains(float x, float y)
        {
            var dx = (x - cx) / rx;
            var dy = (y - cy) / ry;
            return dx * dx + dy * dy <= 1f;
        }

        protected override (float, float, float, float) Bounds => (cx - rx, cy - ry, cx + rx, cy + ry);
    }

    private sealed class Capsule(float ax, float ay, float bx, float by, float r) : Shape
    {
        public override bool Contains(float x, float y)
        {
            var abx = bx - ax;
            var aby = by - ay;
            var t = Math.Clamp(((x - ax) * abx + (y - ay) * aby) / (abx * abx + aby * aby), 0f, 1f);
            var dx = x - (ax + t * abx);
            var dy = y - (ay + t * aby);
            return dx * dx + dy * dy <= r * r;
        }

        protected override (float, float, float, float) Bounds => (Math.Min(ax, bx) - r, Math.Min(ay, by) - r, Math.Max(ax, bx) + r, Math.Max(ay, by) + r);
    }

    /// <summary>A convex polygon, its corners in order.</summary>
    private sealed class Poly(params (float X, float Y)[] corners) : Shape
    {
        public override bool Contains(float x, float y)
        {
            var sign = 0;
            for (var i = 0; i < corners.Length; i++)
            {
                var (ax, ay) = corners[i];
                var (bx, by) = corners[(i + 1) % corners.Length];
                var cross = (bx - ax) * (y - ay) - (by - ay) * (x - ax);
                var s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
                if (s == 0) continue;
                if (sign == 0) sign = s;
                else if (s != sign) return false;
            }
            return true;
        }

        protected override (float, float, float, float) Bounds =>
            (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    /// <summary>The sky: a band from <paramref name="top"/> to <paramref name="bottom"/>, one colour at each end.</summary>
    private sealed class Gradient(float top, float bottom, Vector3 upper, Vector3 lower) : Shape
    {
        public override bool Contains(float x, float y) => y >= 0f && y <= bottom;

        protected override Vector4 ColourAt(float x, float y)
        {
            var k = Math.Clamp((y - top) / (bottom - top), 0f, 1f);
            return new Vector4(Vector3.Lerp(upper, lower, k), 1f);
        }

        protected override (float, float, float, float) Bounds => (0f, 0f, 1f, bottom);
    }
}
