/*
 * Turns the bytes of a PNG file into an RGBA array that a test can compare pixel by pixel. Decode
 * walks the chunks, joins the compressed image data, inflates it in one go and then undoes the row
 * filters from the top down, because a row can depend on the one above it. Unfilter rebuilds one
 * row in place and uses Paeth for filter 4. Chunk checksums are stepped over, not compared.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TrayRunner.Tests.Desktop;

/// <summary>
/// Just enough PNG reading for the window test: 8-bit RGB or RGBA, not interlaced, all five
/// row filters. Pixels come out as RGBA bytes, row after row from the top.
/// </summary>
internal sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // In an image 10 pixels wide, x 3 and y 2 give (2 * 10 + 3) * 4 = 92. Keep x below
            // Width: a larger one lands in the next row.
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static Png Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var (depth, colour, interlace) = (data[8], data[9], data[12]);
                    if (depth != 8) throw new InvalidDataException($"Bit depth {depth} is not read here.");
                    if (interlace != 0) throw new InvalidDataException("Interlaced images are not read here.");
                    channels = colour switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"Colour type {colour} is not read here."),
                    };
                    break;
                case "IDAT":
                    // The image data may be split over several IDAT chunks that form one zlib
                    // stream, so they are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    // Ends the while loop: its condition is now false, and continue skips the step
                    // below.
                    at = file.Length;
                    continue;
            }
            // The 12 is length, type and checksum at 4 bytes each; a 13-byte IHDR at 8 puts the
            // next chunk at 33.
            at += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("No IHDR chunk.");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // A filter byte precedes each row: RGB 2 wide and 3 high has stride 6 and (6 + 1) * 3 = 21
        // bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Stays all zero for the first row, which has nothing above it.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(current);
            Unfilter(filter, current, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[x * channels + 1];
                rgba[o + 2] = current[x * channels + 2];
                rgba[o + 3] = channels == 4 ? current[x * channels + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return new Png(width, height, rgba);
    }

    private static void Unfilter(byte filter, byte[] row, byte[] above, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            // One pixel back is the same channel of the left neighbour, already rebuilt because
            // the loop runs left to right.
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = above[i];
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            // The casts keep the low 8 bits, so 200 + 100 becomes 44.
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + (left + up) / 2),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException($"Unknown row filter {filter}."),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b. With 10, 20 and 12, p is 18, the distances are 8, 2 and 6, and b
        // wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
