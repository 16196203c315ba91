/*
 * Turns a sprite's shape description into RGBA bytes. Rasterise visits each pixel centre and takes
 * its alpha from Coverage, which fades the soft circle and vignette itself and turns the signed
 * distance from Distance into an edge ramp for the other shapes. Distance builds a design from the
 * private box, segment, arc and polygon helpers: the minimum of two distances joins parts, the
 * maximum intersects them, and subtracting a number thickens a line. The point tables are only
 * read once built, so no state passes from one call to the next.
 */
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// Draws the code-made sprite shapes into white RGBA pixels whose alpha is the coverage, from signed
/// distances so every edge is antialiased at any size. Pixels are tinted when drawn. Rows run from
/// the top of the picture down, as textures expect.
/// </summary>
public static class ShapeRaster
{
    /// <summary>RGBA bytes of <paramref name="source"/> drawn into <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public static byte[] Rasterise(SpriteSource source, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Characters leave here because Distance has no case for them and would return a plain
        // box.
        if (source.Shape == SpriteShape.Character) return CharacterPortrait.Render(source.Skin, width, height);
        var px = new byte[width * height * 4];
        float s = Math.Min(width, height);
        var half = new Vector2(width * 0.5f, height * 0.5f);
        for (int row = 0; row < height; row++)
        {
            // Row 0 gets the largest y, since the designs are drawn with y up: with a height of 4
            // the rows sit at 1.5, 0.5, -0.5 and -1.5.
            float y = half.Y - (row + 0.5f);
            for (int col = 0; col < width; col++)
            {
                float x = col + 0.5f - half.X;
                float a = Coverage(source, new Vector2(x, y), half, s);
                int i = (row * width + col) * 4;
                // Colour stays white even where alpha is 0, so averaging neighbours for smaller
                // levels or filtering cannot darken the edges.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = RlSpace.ToByte(a);
            }
        }
        return px;
    }

    /// <summary>Alpha 0..1 at point <paramref name="p"/> (pixels from the centre, y up).</summary>
    public static float Coverage(SpriteSource src, Vector2 p, Vector2 half, float s)
    {
        if (src.Shape == SpriteShape.SoftCircle)
        {
            float r = s * 0.5f;
            float soft = Mathf.Clamp01(src.Softness) * r;
            float len = p.Length();
            // A fade of half a pixel or less uses the ordinary edge ramp, which also keeps a
            // softness of 0 from dividing by zero below.
            if (soft <= 0.5f) return Mathf.Clamp01(0.5f - (len - r));
            // The fade lies inside the rim: with s = 100 and softness 0.5, r is 50 and soft 25, so
            // alpha is 1 up to 25 pixels from the centre, 0.5 at 37.5 and 0 at 50.
            float t = Mathf.Clamp01((r - len) / soft);
            return t * t * (3f - 2f * t);
        }
        if (src.Shape == SpriteShape.Vignette)
        {
            float r = s * 0.5f;
            float inner = Mathf.Clamp01(src.Thickness) * r;
            // Runs the other way from the soft circle: clear up to inner, then rising to opaque
            // over ramp pixels. The minimum of 1 keeps the divisor above zero.
            float ramp = MathF.Max(1f, Mathf.Clamp01(src.Softness) * r);
            float t = Mathf.Clamp01((p.Length() - inner) / ramp);
            return t * t * (3f - 2f * t);
        }
        float d = Distance(src, p, half, s);
        // Spreads the edge over one pixel: d = -0.5 gives 1, 0 gives 0.5 and 0.5 gives 0. This
        // holds only if d is in pixels, so the cases in Distance that work in q multiply by s at
        // the end.
        return Mathf.Clamp01(0.5f - d);
    }

    /// <summary>Signed distance in pixels, negative inside.</summary>
    public static float Distance(SpriteSource src, Vector2 p, Vector2 half, float s)
    {
        float t = MathF.Max(src.Thickness, 0.02f);
        // Square designs work in units of the shorter side, centred.
        Vector2 q = p / s;
        switch (src.Shape)
        {
            case SpriteShape.Rect:
                return Box(p, half);
            case SpriteShape.Circle:
                return p.Length() - s * 0.5f;
            case SpriteShape.Ring:
            {
                // The centre line moves in by half the thickness so the outer edge stays at 0.5: t
                // = 0.2 gives r = 0.4 and a band from 0.3 to 0.5.
                float r = 0.5f - t * 0.5f;
                return (MathF.Abs(q.Length() - r) - t * 0.5f) * s;
            }
            case SpriteShape.RoundedRect:
            {
                float r = Mathf.Clamp(src.Corner, 0f, 0.5f) * s;
                return RoundBox(p, half, r);
            }
            case SpriteShape.Arrow:
            {
                // The shaft reaches up to y = 0.16, past the head's base at 0.06, so the two
                // overlap without a seam.
                float shaft = Box(q - new Vector2(0f, -0.14f), new Vector2(t * 0.5f, 0.3f));
                float head = Polygon(q, ArrowHead);
                return MathF.Min(shaft, head) * s;
            }
            case SpriteShape.Chevron:
                return (MathF.Min(Segment(q, new(-0.34f, -0.16f), new(0f, 0.18f)), Segment(q, new(0f, 0.18f), new(0.34f, -0.16f))) - t * 0.5f) * s;
            case SpriteShape.Triangle:
                return Polygon(q, TrianglePoints) * s;
            case SpriteShape.QuestionMark:
            {
                // The hook starts at -90 degrees, the point (0, -0.02), exactly where the stem
                // begins.
                float hook = Arc(q, new Vector2(0f, 0.17f), 0.19f, -90f, 160f) - t * 0.5f;
                float stem = Segment(q, new(0f, -0.02f), new(0f, -0.13f)) - t * 0.5f;
                float dot = (q - new Vector2(0f, -0.35f)).Length() - t * 0.7f;
                return MathF.Min(MathF.Min(hook, stem), dot) * s;
            }
            case SpriteShape.ExclamationMark:
            {
                float bar = Segment(q, new(0f, 0.36f), new(0f, -0.1f)) - t * 0.6f;
                float dot = (q - new Vector2(0f, -0.34f)).Length() - t * 0.7f;
                return MathF.Min(bar, dot) * s;
            }
            case SpriteShape.Leaf:
            {
                // A lens: the overlap of two circles, pointed at top and bottom.
                const float R = 0.548f, D = 0.298f;
                float a = (q - new Vector2(D, 0f)).Length() - R;
                float b = (q + new Vector2(D, 0f)).Length() - R;
                return MathF.Max(a, b) * s;
            }
            case SpriteShape.Star:
                return Polygon(q, StarPoints) * s;
            case SpriteShape.Sparkle:
                return Polygon(q, SparklePoints) * s;
            case SpriteShape.Check:
                return (MathF.Min(Segment(q, new(-0.3f, 0.02f), new(-0.08f, -0.2f)), Segment(q, new(-0.08f, -0.2f), new(0.32f, 0.24f))) - t * 0.5f) * s;
            case SpriteShape.Cross:
                return (MathF.Min(Segment(q, new(-0.3f, -0.3f), new(0.3f, 0.3f)), Segment(q, new(-0.3f, 0.3f), new(0.3f, -0.3f))) - t * 0.5f) * s;
            case SpriteShape.Lock:
            {
                float body = RoundBox(q - new Vector2(0f, -0.14f), new Vector2(0.3f, 0.22f), 0.06f);
                float shackle = MathF.Min(Arc(q, new Vector2(0f, 0.12f), 0.17f, 0f, 180f),
                    MathF.Min(Segment(q, new(-0.17f, 0.12f), new(-0.17f, 0f)), Segment(q, new(0.17f, 0.12f), new(0.17f, 0f)))) - 0.055f;
                // Positive inside the keyhole, so the maximum with body cuts it out; the shackle
                // is joined afterwards and is not cut.
                float hole = 0.055f - (q - new Vector2(0f, -0.12f)).Length();
                return MathF.Min(MathF.Max(body, hole), shackle) * s;
            }
            case SpriteShape.Gear:
            {
                float len = q.Length();
                float d = len - 0.34f;
                for (int i = 0; i < 8; i++)
                {
                    float ang = i * MathF.PI / 4f;
                    var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                    // Turns the point into the tooth's own axes, outward and sideways. Teeth span
                    // 0.32 to 0.48 outward, so their roots sink into the 0.34 disc.
                    var local = new Vector2(Vector2.Dot(q, dir) - 0.4f, Vector2.Dot(q, new Vector2(-dir.Y, dir.X)));
                    d = MathF.Min(d, RoundBox(local, new Vector2(0.08f, 0.075f), 0.02f));
                }
                return MathF.Max(d, 0.13f - len) * s;
            }
            case SpriteShape.SkipForward:
                return MathF.Min(Polygon(q, SkipA), Polygon(q, SkipB)) * s;
            case SpriteShape.Speaker or SpriteShape.SpeakerMuted:
            {
                float body = MathF.Min(Box(q - new Vector2(-0.3f, 0f), new Vector2(0.08f, 0.1f)), Polygon(q, SpeakerCone));
                if (src.Shape == SpriteShape.SpeakerMuted)
                    return MathF.Min(body, MathF.Min(Segment(q, new(0.1f, 0.14f), new(0.38f, -0.14f)), Segment(q, new(0.1f, -0.14f), new(0.38f, 0.14f))) - 0.05f) * s;
                float waves = MathF.Min(Arc(q, new Vector2(-0.02f, 0f), 0.2f, -45f, 45f), Arc(q, new Vector2(-0.02f, 0f), 0.36f, -45f, 45f)) - 0.045f;
                return MathF.Min(body, waves) * s;
            }
            case SpriteShape.Hand:
            {
                float palm = RoundBox(q - new Vector2(0.03f, -0.2f), new Vector2(0.2f, 0.17f), 0.09f);
                float finger = Segment(q, new(-0.1f, -0.08f), new(-0.1f, 0.36f)) - 0.07f;
                float thumb = Segment(q, new(0.17f, -0.16f), new(0.32f, 0.02f)) - 0.06f;
                return MathF.Min(palm, MathF.Min(finger, thumb)) * s;
            }
            default:
                return Box(p, half);
        }
    }

    private static readonly Vector2[] SpeakerCone = [new(-0.24f, 0.1f), new(-0.04f, 0.28f), new(-0.04f, -0.28f), new(-0.24f, -0.1f)];
    private static readonly Vector2[] ArrowHead = [new(0f, 0.46f), new(-0.36f, 0.06f), new(0.36f, 0.06f)];
    private static readonly Vector2[] TrianglePoints = [new(0f, 0.44f), new(-0.46f, -0.4f), new(0.46f, -0.4f)];
    private static readonly Vector2[] SkipA = [new(-0.44f, 0.3f), new(-0.44f, -0.3f), new(0f, 0f)];
    private static readonly Vector2[] SkipB = [new(0f, 0.3f), new(0f, -0.3f), new(0.44f, 0f)];
    private static readonly Vector2[] StarPoints = StarPolygon(5, 0.48f, 0.2f);
    private static readonly Vector2[] SparklePoints = StarPolygon(4, 0.48f, 0.1f);

    private static Vector2[] StarPolygon(int points, float outer, float inner)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Starts at the top and alternates outer and inner radii: 5 points give 10 vertices,
            // 36 degrees apart.
            float a = MathF.PI * 0.5f + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return v;
    }

    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        // Only one term is non-zero: the first outside the box, the second inside, where it is
        // minus the distance to the nearest side.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        // A radius above the shorter half side would make the shrunken box negative. Shrinking by
        // r and then growing by r keeps the outer size.
        r = MathF.Min(r, MathF.Min(half.X, half.Y));
        return Box(p, half - new Vector2(r)) - r;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // Clamping stops the nearest point at the segment's ends, which gives strokes round caps;
        // the tiny minimum avoids 0/0 when a equals b.
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-12f));
        return (pa - ba * h).Length();
    }

    /// <summary>Unsigned distance to an arc of a circle from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (counter-clockwise from +x).</summary>
    private static float Arc(Vector2 p, Vector2 centre, float r, float fromDeg, float toDeg)
    {
        var d = p - centre;
        float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        float span = toDeg - fromDeg;
        float rel = a - fromDeg;
        // Wraps the angle into 0 to 360 from the arc's start: with fromDeg = -90, a point at -100
        // degrees becomes 350, beyond the hook's span of 250.
        rel -= 360f * MathF.Floor(rel / 360f);
        if (rel <= span) return MathF.Abs(d.Length() - r);
        // Outside the span the nearest point is one of the arc's two ends.
        float f = fromDeg * MathF.PI / 180f, t = toDeg * MathF.PI / 180f;
        var e0 = centre + new Vector2(MathF.Cos(f), MathF.Sin(f)) * r;
        var e1 = centre + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r;
        return MathF.Min((p - e0).Length(), (p - e1).Length());
    }

    /// <summary>Signed distance to a simple polygon (either winding).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // Nearest point on the edge. Neighbouring vertices must differ, or this divides zero
            // by zero.
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            // Each edge crossed by a horizontal ray from p flips the sign, so an odd count means
            // inside. Pairing >= with < counts a vertex level with p once, not twice.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }
}
