/*
 * Drawing happens in software on one flat array of packed pixels, and the result is turned into
 * PNG bytes. The shape methods work out a pixel box, test which pixels belong to the shape and
 * hand those to Plot, which does the clipping and the blending; Number draws its digits through
 * FillRect, while Blit clips for itself and copies pixels unblended. Png.Encode then reads the
 * same array low byte first, which is the R, G, B, A order the format stores. A change to the
 * packing in Pack must therefore be matched in At, Plot and Encode.
 */
using System.IO.Compression;
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Authoring;

/// <summary>An RGBA picture in memory with the few drawing operations the stage maps need; row 0 is the top.</summary>
public sealed class Raster
{
    public Raster(int width, int height, Color fill)
    {
        Width = width;
        Height = height;
        Pixels = new uint[width * height];
        Array.Fill(Pixels, Pack(fill));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels as 0xAABBGGRR (R in the low byte), row by row from the top.</summary>
    public uint[] Pixels { get; }

    /// <summary>
    /// Scales each 0 to 1 channel to a byte, clamping what falls outside. Red 1, green 0.5, blue 0,
    /// alpha 1 gives 255, 128, 0, 255 and so 0xFF0080FF.
    /// </summary>
    public static uint Pack(Color c) =>
        (uint)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255)
        | (uint)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255) << 8
        | (uint)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255) << 16
        | (uint)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255) << 24;

    /// <summary>
    /// The index is computed without a bounds check, so x and y must lie inside the picture; alpha
    /// is dropped.
    /// </summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        uint p = Pixels[y * Width + x];
        return ((byte)p, (byte)(p >> 8), (byte)(p >> 16));
    }

    /// <summary>Paints one pixel, blending by the colour's alpha over an opaque picture.</summary>
    public void Plot(int x, int y, Color c)
    {
        // The shape methods rely on this test, since several of them loop over boxes that may
        // reach outside the picture.
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        ref uint p = ref Pixels[y * Width + x];
        if (c.A >= 1f) { p = Pack(c with { A = 1f }); return; }
        float a = Math.Clamp(c.A, 0f, 1f);
        float r = (byte)p / 255f, g = (byte)(p >> 8) / 255f, b = (byte)(p >> 16) / 255f;
        // Moves each channel the fraction a of the way to the new colour: black at alpha 0.25 over
        // white gives 0.75, stored as 191. Plotting the same pixel twice would blend twice, so
        // each shape visits a pixel only once per call.
        p = Pack(new Color(r + (c.R - r) * a, g + (c.G - g) * a, b + (c.B - b) * a, 1f));
    }

    /// <summary>
    /// Corners may come in either order. The right and bottom edges are excluded, so x from 2 to 5
    /// paints columns 2, 3 and 4, and rectangles that share an edge do not overlap. One whose sides
    /// round to the same number paints nothing.
    /// </summary>
    public void FillRect(float x0, float y0, float x1, float y1, Color c)
    {
        int ax = (int)MathF.Round(MathF.Min(x0, x1)), bx = (int)MathF.Round(MathF.Max(x0, x1));
        int ay = (int)MathF.Round(MathF.Min(y0, y1)), by = (int)MathF.Round(MathF.Max(y0, y1));
        for (int y = Math.Max(0, ay); y < Math.Min(Height, by); y++)
            for (int x = Math.Max(0, ax); x < Math.Min(Width, bx); x++)
                Plot(x, y, c);
    }

    public void FillCircle(Vector2 centre, float radius, Color c)
    {
        int x0 = (int)MathF.Floor(centre.X - radius), x1 = (int)MathF.Ceiling(centre.X + radius);
        int y0 = (int)MathF.Floor(centre.Y - radius), y1 = (int)MathF.Ceiling(centre.Y + radius);
        // A pixel counts when its centre, half a pixel in from its corner, lies within the radius.
        // Radius 1 around (2, 2) paints the four pixels that touch that point.
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), centre) <= radius * radius) Plot(x, y, c);
    }

    public void Ring(Vector2 centre, float radius, float width, Color c)
    {
        int x0 = (int)MathF.Floor(centre.X - radius), x1 = (int)MathF.Ceiling(centre.X + radius);
        int y0 = (int)MathF.Floor(centre.Y - radius), y1 = (int)MathF.Ceiling(centre.Y + radius);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                // The band lies inward from the radius, so the outer size stays the same whatever
                // the width; a width as large as the radius fills the disc.
                if (d <= radius && d >= radius - width) Plot(x, y, c);
            }
    }

    /// <summary>A line of the given width with round ends; <paramref name="dash"/> &gt; 0 draws dashes that long.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color c, float dash = 0f)
    {
        float half = width / 2f;
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - half), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half);
        var ab = b - a;
        // The lower bound keeps the division below from being 0/0 when both ends coincide; the
        // line then becomes a round dot.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Projects the pixel centre onto the segment, 0 at a and 1 at b. Clamping makes
                // pixels past an end measure their distance to that end, which gives the round
                // caps.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                if (Vector2.DistanceSquared(p, a + ab * t) > half * half) continue;
                // Numbers the dash-long stretches from a and skips the odd ones: with dash 4,
                // distances 0 to 4 are drawn and 4 to 8 left blank.
                if (dash > 0f && ((int)(t * MathF.Sqrt(len2) / dash) & 1) == 1) continue;
                Plot(x, y, c);
            }
    }

    /// <summary>Fills a polygon (even-odd rule) by testing each pixel centre in its bounds.</summary>
    public void FillPolygon(IReadOnlyList<Vector2> poly, Color c)
    {
        // Fewer than three points enclose nothing, and Min would throw on an empty list.
        if (poly.Count < 3) return;
        float minX = poly.Min(p => p.X), maxX = poly.Max(p => p.X), minY = poly.Min(p => p.Y), maxY = poly.Max(p => p.Y);
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY); y++)
            for (int x = Math.Max(0, (int)minX); x <= Math.Min(Width - 1, (int)maxX); x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Flips for each edge crossed by a ray running right from the pixel centre, so an
                // odd count means inside, and doubly covered areas stay empty. Only edges whose
                // ends lie on different sides of py reach the division, so its divisor is not
                // zero.
                bool inside = false;
                for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
                    if ((poly[i].Y > py) != (poly[j].Y > py)
                        && px < (poly[j].X - poly[i].X) * (py - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                        inside = !inside;
                if (inside) Plot(x, y, c);
            }
    }

    /// <summary>Copies <paramref name="src"/> with its top left at (x, y).</summary>
    public void Blit(Raster src, int x, int y)
    {
        for (int sy = 0; sy < src.Height; sy++)
        {
            int dy = y + sy;
            if (dy < 0 || dy >= Height) continue;
            for (int sx = 0; sx < src.Width; sx++)
            {
                int dx = x + sx;
                // Overwrites the target pixel, alpha included, instead of blending.
                if (dx >= 0 && dx < Width) Pixels[dy * Width + dx] = src.Pixels[sy * src.Width + sx];
            }
        }
    }

    // A 3×5 pixel digit font for labels: each digit is five rows of three bits.
    private static readonly ushort[] Digits =
    [
        0b111_101_101_101_111, 0b010_110_010_010_111, 0b111_001_111_100_111, 0b111_001_111_001_111, 0b101_101_111_001_001,
        0b111_100_111_001_111, 0b111_100_111_101_111, 0b111_001_010_010_010, 0b111_101_111_101_111, 0b111_101_111_001_111,
    ];

    /// <summary>Writes a number with its top left at (x, y), each font pixel <paramref name="scale"/> pixels wide.</summary>
    public void Number(string digits, int x, int y, int scale, Color c)
    {
        foreach (char ch in digits)
        {
            if (ch is >= '0' and <= '9')
            {
                // The top row sits in the highest three bits and the left column in the highest
                // bit of its row, so row 0, column 0 is bit 14 and row 4, column 2 is bit 0.
                ushort bits = Digits[ch - '0'];
                for (int row = 0; row < 5; row++)
                    for (int col = 0; col < 3; col++)
                        if ((bits >> ((4 - row) * 3 + (2 - col)) & 1) != 0)
                            FillRect(x + col * scale, y + row * scale, x + (col + 1) * scale, y + (row + 1) * scale, c);
            }
            // Three columns and one blank. Characters other than digits draw nothing but still
            // take up this space.
            x += 4 * scale;
        }
    }
}

/// <summary>A small PNG writer: 8-bit RGBA, no interlacing, each row unfiltered and the whole deflated.</summary>
public static class Png
{
    public static byte[] Encode(Raster image)
    {
        using var raw = new MemoryStream();
        // The inner block must close the compressor before raw is read, because disposing it
        // writes the last compressed data and the checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + image.Width * 4];
            for (int y = 0; y < image.Height; y++)
            {
                // Every PNG row starts with a filter type byte, and 0 means unfiltered.
                row[0] = 0;
                for (int x = 0; x < image.Width; x++)
                {
                    uint p = image.Pixels[y * image.Width + x];
                    row[1 + x * 4] = (byte)p;
                    row[2 + x * 4] = (byte)(p >> 8);
                    row[3 + x * 4] = (byte)(p >> 16);
                    row[4 + x * 4] = (byte)(p >> 24);
                }
                z.Write(row);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        BigEndian(header, 0, (uint)image.Width);
        BigEndian(header, 4, (uint)image.Height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    public static void Write(string path, Raster image)
    {
        // The full path gives a bare file name a directory too; null is left for a root path.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(image));
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data. The type must be at least four ASCII characters, of which the first
    /// four are written.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // Crc does no inverting of its own, so the result for the type can be fed on into the
        // data; the all-ones start and the final inversion belong here.
        uint crc = Crc(Crc(0xFFFFFFFFu, head.AsSpan(4)), data) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BigEndian(tail, 0, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works a byte through the bit-reversed CRC-32 polynomial, low bit first, to match the
            // right shift in Crc.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// PNG stores its integers with the highest byte first, whatever the machine's own order.
    /// </summary>
    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
