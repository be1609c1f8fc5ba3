namespace TrayRunner.Level;

/// <summary>
/// Textures painted on the CPU once per run with the level's assets, so a house front or a stretch of
/// pavement is one drawn piece instead of dozens: the windows are in the facade's texture, the slab
/// joints in the pavement's.
/// </summary>
public static class StreetTextures
{
    /// <summary>Floors painted on a house's 12-unit height, from the ground up.</summary>
    public const int Floors = 5;

    /// <summary>Windows across each face of a house.</summary>
    public const int WindowColumns = 4;

    /// <summary>
    /// A facade of <paramref name="wall"/> with a grid of windows (and a plinth line under each row),
    /// u across the face and v from the top (v 0) to the ground (v 1) of a house <paramref name="height"/> tall.
    /// </summary>
    public static Texture2D Facade(Rgba wall, Rgba glass, float height)
    {
        const int w = 128, h = 256;
        var t = new Texture2D(w, h);
        var frame = new Rgba(wall.R * 0.82f, wall.G * 0.8f, wall.B * 0.78f);
        var light = Rgba.Lerp(glass, Rgba.White, 0.35f);
        for (var y = 0; y < h; y++)
        {
            // Height above the ground of this texel row, in world units.
            var up = (1f - (y + 0.5f) / h) * height;
            var floor = (up - 0.75f) / 2.15f;
            var inFloor = floor - MathF.Floor(floor);
            var floorIndex = (int)MathF.Floor(floor);
            var windowRow = floorIndex >= 0 && floorIndex < Floors && inFloor > 0.12f && inFloor < 0.7f;
            var sillRow = floorIndex >= 0 && floorIndex < Floors && inFloor >= 0.07f && inFloor <= 0.12f;
            for (var x = 0; x < w; x++)
            {
                var across = (x + 0.5f) / w * WindowColumns;
                var inColumn = across - MathF.Floor(across);
                var c = wall;
                if (windowRow && inColumn > 0.22f && inColumn < 0.78f)
                {
                    // Glass with a frame, and a pale reflection in its upper corner.
                    var edge = inColumn < 0.26f || inColumn > 0.74f || inFloor > 0.66f || inFloor < 0.16f;
                    var mullion = MathF.Abs(inColumn - 0.5f) < 0.015f;
                    c = edge || mullion ? frame : (inFloor > 0.48f && inColumn < 0.45f ? light : glass);
                }
                else if (sillRow && inColumn > 0.18f && inColumn < 0.82f)
                {
                    c = Rgba.Lerp(wall, Rgba.White, 0.45f);
                }
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Paving slabs of <paramref name="stone"/> with darker joints, <paramref name="across"/> by <paramref name="along"/> slabs.</summary>
    public static Texture2D Paving(Rgba stone, Rgba joint, int across, int along)
    {
        const int w = 64, h = 128;
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var u = (x + 0.5f) / w * across;
                var v = (y + 0.5f) / h * along;
                var du = MathF.Min(u - MathF.Floor(u), MathF.Ceiling(u) - u);
                var dv = MathF.Min(v - MathF.Floor(v), MathF.Ceiling(v) - v);
                var onJoint = du < 0.03f * across / 2f || dv < 0.02f * along / 2f;
                // A faint wash from slab to slab, so the pavement does not read as one flat sheet.
                var slab = ((int)MathF.Floor(u) * 7 + (int)MathF.Floor(v) * 3) % 4 * 0.015f;
                var c = new Rgba(stone.R - slab, stone.G - slab, stone.B - slab);
                t.SetPixel(x, y, onJoint ? joint : c);
            }
        t.Apply();
        return t;
    }
}
