using System.Numerics;
using Hushwick.Desktop.Host;
using Raylib_cs;
using Color = Hushwick.Engine.Color;

namespace Hushwick.Authoring;

/// <summary>
/// A picture in memory drawn with Raylib's image calls (no window needed) and saved through the game's one PNG
/// path; row 0 is the top. A shape in a translucent colour is drawn opaque into a layer of its own and blended
/// over the picture once, so a fan of triangles blends as one shape.
/// </summary>
public sealed class MapImage : IDisposable
{
    private Image _image;

    public MapImage(int width, int height, Color fill)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _image = Raylib.GenImageColor(width, height, Rgba(fill));
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var c = Raylib.GetImageColor(_image, x, y);
        return (c.R, c.G, c.B);
    }

    public void FillRect(float x0, float y0, float x1, float y1, Color c)
    {
        int ax = (int)MathF.Round(MathF.Min(x0, x1)), bx = (int)MathF.Round(MathF.Max(x0, x1));
        int ay = (int)MathF.Round(MathF.Min(y0, y1)), by = (int)MathF.Round(MathF.Max(y0, y1));
        if (bx <= ax || by <= ay) return;
        Draw(c, ax, ay, bx, by, (ref Image img, Vector2 o, Raylib_cs.Color k)
            => Raylib.ImageDrawRectangle(ref img, ax - (int)o.X, ay - (int)o.Y, bx - ax, by - ay, k));
    }

    public void FillCircle(Vector2 centre, float radius, Color c)
    {
        int r = Math.Max(1, (int)MathF.Round(radius));
        Draw(c, centre.X - r - 1, centre.Y - r - 1, centre.X + r + 2, centre.Y + r + 2, (ref Image img, Vector2 o, Raylib_cs.Color k)
            => Raylib.ImageDrawCircleV(ref img, centre - o, r, k));
    }

    /// <summary>A ring <paramref name="width"/> wide inside <paramref name="radius"/>, as a strip of triangles.</summary>
    public void Ring(Vector2 centre, float radius, float width, Color c)
    {
        int steps = Math.Clamp((int)(radius * 1.5f), 16, 180);
        float inner = MathF.Max(0f, radius - width);
        var strip = new Vector2[2 * (steps + 1)];
        Draw(c, centre.X - radius - 1, centre.Y - radius - 1, centre.X + radius + 2, centre.Y + radius + 2, (ref Image img, Vector2 o, Raylib_cs.Color k) =>
        {
            for (int i = 0; i <= steps; i++)
            {
                float a = MathF.Tau * i / steps;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                strip[2 * i] = centre - o + d * radius;
                strip[2 * i + 1] = centre - o + d * inner;
            }
            Strip(ref img, strip, k);
        });
    }

    /// <summary>A line of the given width with round ends; <paramref name="dash"/> &gt; 0 draws dashes that long.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color c, float dash = 0f)
    {
        float half = width / 2f;
        Draw(c, MathF.Min(a.X, b.X) - half - 1, MathF.Min(a.Y, b.Y) - half - 1, MathF.Max(a.X, b.X) + half + 2, MathF.Max(a.Y, b.Y) + half + 2,
            (ref Image img, Vector2 o, Raylib_cs.Color k) =>
            {
                float length = Vector2.Distance(a, b);
                if (dash <= 0f || length <= dash) Segment(ref img, a - o, b - o, width, k);
                else
                    for (float t = 0f; t < length; t += 2f * dash)
                        Segment(ref img, Vector2.Lerp(a, b, t / length) - o, Vector2.Lerp(a, b, MathF.Min(t + dash, length) / length) - o, width, k);
            });

        // A quad of two triangles for the body, discs for the ends.
        static void Segment(ref Image img, Vector2 a, Vector2 b, float width, Raylib_cs.Color k)
        {
            var along = b - a;
            if (along.LengthSquared() > 1e-6f)
            {
                var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (width / 2f);
                // Left where they fall: a whole-pixel quad of a thin line would lose its width.
                Raylib.ImageDrawTriangleStrip(ref img, [a + side, a - side, b + side, b - side], k);
            }
            int r = (int)MathF.Round(width / 2f);
            if (r < 1) return;
            Raylib.ImageDrawCircleV(ref img, a, r, k);
            Raylib.ImageDrawCircleV(ref img, b, r, k);
        }
    }

    /// <summary>Fills a polygon seen whole from its first point (a fan, a vision cone, a convex mark).</summary>
    public void FillPolygon(IReadOnlyList<Vector2> poly, Color c)
    {
        if (poly.Count < 3) return;
        float minX = poly.Min(p => p.X), maxX = poly.Max(p => p.X), minY = poly.Min(p => p.Y), maxY = poly.Max(p => p.Y);
        var fan = new Vector2[poly.Count];
        Draw(c, minX - 1, minY - 1, maxX + 2, maxY + 2, (ref Image img, Vector2 o, Raylib_cs.Color k) =>
        {
            for (int i = 0; i < fan.Length; i++) fan[i] = Vector2.Round(poly[i] - o);   // see Strip
            Raylib.ImageDrawTriangleFan(ref img, fan, k);
        });
    }

    // Raylib fills a triangle by the pixels its corners enclose; with the corners on whole pixels, two triangles
    // that share an edge leave no gap between them.
    private static void Strip(ref Image img, Vector2[] strip, Raylib_cs.Color k)
    {
        for (int i = 0; i < strip.Length; i++) strip[i] = Vector2.Round(strip[i]);
        Raylib.ImageDrawTriangleStrip(ref img, strip, k);
    }

    /// <summary>Copies <paramref name="src"/> with its top left at (x, y).</summary>
    public void Blit(MapImage src, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(src);
        Raylib.ImageDraw(ref _image, src._image, new Rectangle(0, 0, src.Width, src.Height), new Rectangle(x, y, src.Width, src.Height), Raylib_cs.Color.White);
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
        ArgumentNullException.ThrowIfNull(digits);
        var k = Rgba(c);
        foreach (char ch in digits)
        {
            if (ch is >= '0' and <= '9')
            {
                ushort bits = Digits[ch - '0'];
                for (int row = 0; row < 5; row++)
                    for (int col = 0; col < 3; col++)
                        if ((bits >> ((4 - row) * 3 + (2 - col)) & 1) != 0)
                            Raylib.ImageDrawRectangle(ref _image, x + col * scale, y + row * scale, scale, scale, k);
            }
            x += 4 * scale;
        }
    }

    /// <summary>Saves the picture as a PNG, making its folder if needed.</summary>
    public void Save(string path) => Screenshots.WritePng(_image, path);

    /// <summary>The picture as a texture of the open window (the stage editor draws its map so).</summary>
    public Texture2D ToTexture() => Raylib.LoadTextureFromImage(_image);

    public void Dispose()
    {
        if (_image.Width == 0) return;
        Raylib.UnloadImage(_image);
        _image = default;
    }

    private delegate void Shape(ref Image image, Vector2 origin, Raylib_cs.Color colour);

    /// <summary>
    /// Draws an opaque colour straight into the picture; a translucent one into a clear layer over the shape's
    /// bounds (x0, y0)–(x1, y1), which is then blended over the picture.
    /// </summary>
    private void Draw(Color c, float x0, float y0, float x1, float y1, Shape shape)
    {
        var k = Rgba(c);
        if (k.A == 255)
        {
            shape(ref _image, Vector2.Zero, k);
            return;
        }
        int lx = Math.Max(0, (int)MathF.Floor(x0)), ly = Math.Max(0, (int)MathF.Floor(y0));
        int hx = Math.Min(Width, (int)MathF.Ceiling(x1)), hy = Math.Min(Height, (int)MathF.Ceiling(y1));
        if (hx <= lx || hy <= ly || k.A == 0) return;
        var layer = Raylib.GenImageColor(hx - lx, hy - ly, Raylib_cs.Color.Blank);
        try
        {
            shape(ref layer, new Vector2(lx, ly), k);
            Raylib.ImageDraw(ref _image, layer, new Rectangle(0, 0, layer.Width, layer.Height), new Rectangle(lx, ly, layer.Width, layer.Height), Raylib_cs.Color.White);
        }
        finally { Raylib.UnloadImage(layer); }
    }

    private static Raylib_cs.Color Rgba(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }
}
